-- The garden's texts, one row per text id with a column per language ("cn", "en"); the language
-- manager picks the column of the current language.

return {
  version = "1.0.1",
  rows = {
    [2001] = {
      cn = "欢迎回到花园！种子正在发芽。",
      en = "Welcome back to the garden! The seeds are sprouting.",
    },
  },
}
