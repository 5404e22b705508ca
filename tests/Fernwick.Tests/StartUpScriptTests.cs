/*
 * Runs one long Lua script against the start-up UI and compares its whole output. The script
 * switches the language twice, loads a panel onto a layer, attaches a script behaviour and a click
 * handler, then clicks and destroys the panel from a routine. Since the output is compared as one
 * text, the order of the printed lines is part of the check.
 */
namespace Fernwick.Tests;

/// <summary>A script run by <c>fernwick script</c> uses the start-up UI's classes: the language
/// manager, the layers, a panel from the start-up module with a script behaviour and a click.</summary>
public class StartUpScriptTests
{
    /// <summary>
    /// The managers are initialised first because the texts and the panel depend on them. The panel
    /// is loaded while Simplified Chinese is active, which is why its label is expected in that
    /// language. The steps in the routine give Start time to run before the click, and the
    /// destruction time to finish before the children are counted.
    /// </summary>
    const string Script = """
        GetManager("ResourceManager"):Init()
        APKInManager.Instance:Init(nil)
        local lang = MultLangueManager.Instance
        lang:ChangeFontAsset(MultLangueType.English)
        lang:SetLangueManager(MultLangueType.English)
        print("text " .. MultLangueManager.GetLanguageText("4") .. " " .. lang.langueName)
        Preferences.SetInt(MultLangueManager.Player_LanguageType, 1)
        lang:ChangeFontAsset(MultLangueType.SimplifiedChinese)
        lang:SetLangueManager(MultLangueType.SimplifiedChinese)
        print("text " .. MultLangueManager.GetLanguageText("4") .. " " .. lang.langueName)

        local layer = GetManager("LayerManager"):GetTransformByLayer(3)
        local panel = GetManager("PanelManager"):CreateSyncPanel("apk/apkin", "UpdateFailTipPanel", true)
        panel.transform:SetParent(layer, false)
        local behaviour = panel:GetComponent(LuaBehaviour)
        behaviour:AddLuaTable({ Start = function(self) print("panel start on " .. panel.transform.parent.name) end,
                                OnDestroy = function(self) print("panel destroyed") end })
        local confirm = panel.transform:Find("Window/RightBtn").sceneObject
        behaviour:AddClick(confirm, function(go) print("clicked " .. go.name) end)
        print("label " .. panel.transform:Find("Window/RightBtn/Text"):GetComponent(TextMeshProUGUI).text)

        coroutine.start(function()
          coroutine.step(2)
          confirm:GetComponent(Button).onClick:Invoke()
          EngineObject.Destroy(panel)
          coroutine.step(2)
          print("layer children " .. layer.childCount)
          Application.Quit()
        end)
        """;

    [Fact]
    public void A_script_switches_the_language_reads_texts_and_runs_a_panel_on_a_layer_with_a_click()
    {
        using var folder = new ScriptFolder();
        var r = ScriptFolder.Fernwick("script", folder.Write("start_up.lua", Script), "--data-dir", Path.Combine(folder.Path, "data"));
        Assert.True(r.ExitCode == 0, r.Error);
        // The label line precedes "panel start" because Start runs in a later frame, not when the
        // table is added; by then the parent is already set. The empty last line supplies the
        // final line break.
        Assert.Equal("""
            text Confirm en
            text 确定 cn
            label 确定
            panel start on Layer3
            clicked RightBtn
            panel destroyed
            layer children 0

            """, r.Out);
        Assert.DoesNotContain("[error]", r.Error);
    }
}
