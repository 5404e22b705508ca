/*
 * Drives the failure and update prompts through Alert against a booted host with the sample's
 * start-up module installed. The constructor starts the scripts, installs the content and then
 * sets up the language manager in English, since the prompts take their texts and font from it.
 * Tests show a prompt, read its fields and invoke its buttons directly, without stepping frames.
 * Dispose takes the language manager down while the host still exists.
 */
using Fernwick.Engine;

namespace Fernwick.Host.Tests;

/// <summary>The start-up prompts built from the sample's start-up module.</summary>
public sealed class PromptTests : IDisposable
{
    readonly HostHarness host = new();
    readonly LogCapture log = Log.Capture();

    public PromptTests()
    {
        host.StartScripts();
        SampleStartUpContent.InstallInto(host);
        MultLangueManager.InitMultLangueTable(LanguageLoadingCfg.Config);
        MultLangueManager.Init().SetLangueManager(MultLangueType.English);
    }

    public void Dispose()
    {
        MultLangueManager.UnInit();
        log.Dispose();
        host.Dispose();
    }

    static Transform LoadNode => SceneObject.Find(LayerManager.LoadNodePath)!.transform;

    [Fact]
    public void The_failure_prompt_is_made_once_and_its_buttons_retry_or_quit()
    {
        var retries = 0;
        Alert.Instance.ShowFailTip(() => retries++);
        var prompt = Alert.Instance.updateFailTip!;
        Assert.Equal("UpdateFailTipPanel", prompt.sceneObject.name);
        Assert.Same(LoadNode, prompt.transform.parent);
        Assert.True(prompt.sceneObject.activeInHierarchy);
        Assert.Equal("Update failed, please check the network and try again",
            ((TextMeshProUGUI)prompt.content!.meshPro!).text);

        // The right button runs the callback and hides the prompt without destroying it, which is
        // what lets the next call show the same object.
        prompt.rightBtn!.onClick.Invoke();
        Assert.Equal(1, retries);
        Assert.False(prompt.sceneObject.activeSelf);

        // A null callback is accepted; the prompt is reused, so the load node still has a single
        // child of that name.
        Alert.Instance.ShowFailTip(null);
        Assert.Same(prompt, Alert.Instance.updateFailTip);
        Assert.Single(Enumerable.Range(0, LoadNode.childCount), i => LoadNode.GetChild(i).name == "UpdateFailTipPanel");
        var quits = 0;
        host.World.AppState.AfterQuitRequested += _ => quits++;
        prompt.leftBtn!.onClick.Invoke();
        // Quitting must not run the retry callback from the first showing, so the count stays at
        // 1.
        Assert.Equal(1, retries);
        Assert.Equal(1, quits);
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("New garden tools!", false)]
    public void The_update_prompt_shows_the_notes_or_its_default_content(string notes, bool showsDefault)
    {
        Alert.Instance.ShowUpdateAppTip(notes, "1.0.25", "1.0.26", null);
        var prompt = Alert.Instance.updateAppTip!;
        Assert.Equal(showsDefault, prompt.contentTrans!.sceneObject.activeSelf);
        Assert.Equal(!showsDefault, prompt.content2!.sceneObject.activeSelf);
        Assert.Equal("Current Version:1.0.25", ((TextMeshProUGUI)prompt.m_CurVersion!.meshPro!).text);
        Assert.Equal("New Version:1.0.26", ((TextMeshProUGUI)prompt.m_NewVersion!.meshPro!).text);
        if (!showsDefault) Assert.Equal(notes, prompt.content2.text);
    }

    [Fact]
    public void Prompt_texts_draw_with_the_base_font_whose_first_fallback_is_the_language_font()
    {
        var manager = MultLangueManager.Instance!;
        // The font asset is changed before the language, and the prompt is shown after both, so
        // its text is built with the Chinese fallback in place.
        manager.ChangeFontAsset(MultLangueType.SimplifiedChinese);
        manager.SetLangueManager(MultLangueType.SimplifiedChinese);
        Alert.Instance.ShowFailTip(null);
        var text = (TextMeshProUGUI)Alert.Instance.updateFailTip!.content!.meshPro!;
        Assert.Same(manager.baseFontAssetDynamic, text.font);
        Assert.Equal("FZPC-Y4_cn DynamicSDF", text.font.fallbackFontAssets[0].name);
        Assert.Equal("更新失败，请检查网络后重试", text.text);
        text.ForceMeshUpdate();
        var info = text.textInfo;
        // Four characters, the full-width comma and eight more make 13; one missing from the base
        // font and its fallbacks would fail the visibility check below.
        Assert.Equal(13, info.characterCount);
        Assert.All(info.characterInfo.Take(info.characterCount), c => Assert.True(c.isVisible, $"{c.character} is not drawn"));
    }
}
