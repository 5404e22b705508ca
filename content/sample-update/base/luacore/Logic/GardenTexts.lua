-- The garden's texts, one row per text id with a column per language ("cn", "en"); the language
-- manager picks the column of the current language.

return {
  version = "1.0.2",
  rows = {
    [2001] = {
      cn = "更新到了：花坛里的花都开了！",
      en = "The update is here: the flower bed is in bloom!",
    },
  },
}
