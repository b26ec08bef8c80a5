/*
 * Drives one lazily built window that shows a message with a progress bar, a prompt or the logo.
 * The Show methods go through ShowHotFixWindow, which reuses the live root or has Create build and
 * wire a new one, then switches panels. ShowTips stores the handler, text, time and number of keys
 * of a prompt in static fields; the buttons pass true or false to that handler. In an unattended
 * run the HotFixView component polls the same fields and answers through AnswerUnattended.
 * SetSliderShow and SetVersionValue need a window that already exists and throw otherwise.
 */
using System.Globalization;
using Nimbo.Engine.Bundles;
using Nimbo.Engine.Core;
using Nimbo.Engine.Resources;
using Nimbo.Engine.UI;
using Nimbo.Shell.Common;
using Nimbo.Shell.Launch;
using Nimbo.Shell.UI;

namespace Nimbo.Shell.Update;

/// <summary>
/// The launcher and update window: logo, message line with progress bar, one- and two-button prompts over
/// a background picture. One window built from the built-in template, kept across scene loads.
/// </summary>
public static class HotFixWindow
{
    /// <summary>Built-in resource path of the window template.</summary>
    public const string TemplatePath = "CSWindow/Prefabs/HotFixView";

    /// <summary>
    /// The panels that exclude one another. StaticPanel and DynamicPanel, the backgrounds, are not
    /// listed, so switching panels leaves them alone.
    /// </summary>
    private static readonly string[] Panels = ["OneKeyPanel", "TwoKeyPanel", "MessagePanel", "Logo"];

    /// <summary>
    /// May still refer to a root that has been destroyed; read it through View, which checks that
    /// the object is alive.
    /// </summary>
    private static Transform? _hotFixView;
    /// <summary>
    /// Stays set after an answer, so whether a prompt still awaits an unattended answer is told by
    /// PromptKeys, not by this field alone.
    /// </summary>
    private static EventUtils.EventWithBool? _event;
    private static string _promptText = "";
    private static float _promptShownAt;

    /// <summary>The window's root while it exists.</summary>
    public static Transform? View => _hotFixView is not null && EngineObject.IsAlive(_hotFixView.SceneObject) ? _hotFixView : null;

    /// <summary>Whether an answer handler is waiting (the unattended answer uses it).</summary>
    internal static bool HasPrompt => _event is not null;

    /// <summary>Which kind of prompt is on screen: 1, 2, or 0 for none.</summary>
    internal static int PromptKeys { get; private set; }

    /// <summary>
    /// Activates the named panel and hides the others in Panels. A name outside Panels hides all
    /// four and gives null, yet the window is still created if there was none.
    /// </summary>
    [Nimbo.Engine.Lua.ScriptHidden]
    public static Transform? ShowHotFixWindow(string panel)
    {
        var view = View ?? Create();
        foreach (var p in Panels)
            view.Find(p)?.SceneObject.SetActive(p == panel);
        // Leaving the prompt panels ends the unattended answering. For the two prompt panels the
        // count is left to ShowTips, which sets it once the text and handler are in place.
        if (panel != "OneKeyPanel" && panel != "TwoKeyPanel") PromptKeys = 0;
        return Array.IndexOf(Panels, panel) >= 0 ? view.Find(panel) : null;
    }

    public static void ShowLogo(string logo) => ShowHotFixWindow(logo);

    public static void ShowTipsOneKey(string text, EventUtils.EventWithBool evt, bool showBackGround) =>
        ShowTips("OneKeyPanel", 1, text, evt, nameof(ShowTipsOneKey));

    public static void ShowTipsTwoKey(string text, EventUtils.EventWithBool evt, bool showBackGround) =>
        ShowTips("TwoKeyPanel", 2, text, evt, nameof(ShowTipsTwoKey));

    private static void ShowTips(string panelName, int keys, string text, EventUtils.EventWithBool evt, string caller)
    {
        var panel = ShowHotFixWindow(panelName)!;
        SetText(panel, "Content", text);
        _event = evt;
        _promptText = text;
        _promptShownAt = GameTime.UnscaledTime;
        PromptKeys = keys;
        L.Log($"Nimbo.HotFixWindow.{caller}: " + text);
    }

    /// <summary>
    /// Drops the handler as well, so a late button click finds nothing to invoke.
    /// </summary>
    public static void ShowBubbleTips(string text, bool showBackGround)
    {
        var panel = ShowHotFixWindow("MessagePanel")!;
        SetText(panel, "Text", text);
        _event = null;
    }

    public static void SetSliderShow(bool show) =>
        (View ?? throw new InvalidOperationException("The update window does not exist")).Find("MessagePanel/Slider")!.SceneObject.SetActive(show);

    /// <summary>
    /// Brings the message panel to the front, hiding a prompt on screen, but does not activate the
    /// slider: that takes SetSliderShow(true).
    /// </summary>
    public static void SetSliderValue(float fillAmount)
    {
        var panel = ShowHotFixWindow("MessagePanel")!;
        panel.Find("Slider/Fill")!.SceneObject.GetComponent<Image>()!.FillAmount = fillAmount;
    }

    public static void SetVersionValue(int localVersions, int newVersions)
    {
        var view = View ?? throw new InvalidOperationException("The update window does not exist");
        SetText(view, "LocalVersions", L.Language(10) + VersionText(localVersions));
        SetText(view, "NewVersions", L.Language(11) + VersionText(newVersions));
    }

    /// <summary>"1000047" → "1.0.00047": digit 1, digit 2, then the rest of at least seven digits.</summary>
    internal static string VersionText(int version)
    {
        // Padding to seven digits keeps the slices below within the string for small versions: 47
        // becomes "0000047" and shows as "0.0.00047". Longer numbers only lengthen the last part:
        // 12000047 shows as "1.2.000047".
        var s = version.ToString("#0000000", CultureInfo.InvariantCulture);
        return s[..1] + "." + s[1..2] + "." + s[2..];
    }

    /// <summary>
    /// Tears down the window and the background texture held by LaunchMono, then clears the prompt.
    /// A later ShowHotFixWindow builds a new window.
    /// </summary>
    public static void OnDestroy()
    {
        if (View is { } view) EngineObject.DestroyNow(view.SceneObject);
        _hotFixView = null;
        if (LaunchMono.DynamicTexture is { } t && EngineObject.IsAlive(t)) EngineObject.Destroy(t);
        LaunchMono.DynamicTexture = null;
        _event = null;
        _promptText = "";
        PromptKeys = 0;
    }

    [Nimbo.Engine.Lua.ScriptHidden]
    public static void OnTrueButton(OrvButton button) => _event?.Invoke(true);

    [Nimbo.Engine.Lua.ScriptHidden]
    public static void OnFalseButton(OrvButton button) => _event?.Invoke(false);

    /// <summary>
    /// Answers the prompt on screen as the command line asked (one-key prompts have only "true") once it has been
    /// on screen for a pause; a prompt that keeps coming back is answered the other way after a few retries, or quits.
    /// </summary>
    internal static void AnswerUnattended(bool answer)
    {
        if (_event is null || PromptKeys == 0) return;
        var e = _event;
        var reply = Unattended.Decide(_promptText, PromptKeys, answer, GameTime.UnscaledTime - _promptShownAt);
        if (reply == Unattended.Reply.Wait) return;
        if (reply == Unattended.Reply.Quit)
        {
            L.LogError("Nimbo.HotFixWindow: the prompt keeps coming back in an unattended run; quitting");
            // With the count at zero, further updates return at the top of this method instead of
            // asking to quit again.
            PromptKeys = 0;
            HotFixManager.Quit();
            return;
        }
        var value = reply == Unattended.Reply.Yes;
        L.Log("Nimbo.HotFixWindow: unattended answer " + value);
        // The expected value is true for a one-key prompt, whatever was asked for, and the
        // requested answer for a two-key one. With answer false and one key, a Yes is therefore
        // normal and logs no error. PromptKeys must still hold its count here.
        if (value != (PromptKeys == 1 || answer))
            L.LogError($"Nimbo.HotFixWindow: the prompt came back after {Unattended.MaxRetries} unattended retries; answering {value}");
        // An answer that shows the same prompt again would loop at once; the handler stays as it is.
        PromptKeys = 0;
        // Runs after the count is cleared, because the handler may show the next prompt itself and
        // ShowTips then sets a new count that must survive.
        e(value);
    }

    private static Transform Create()
    {
        var template = BuiltinResources.LoadTemplate(TemplatePath)
            ?? throw new InvalidOperationException("The built-in template " + TemplatePath + " is missing");
        var root = template.Instantiate().Transform;
        root.SceneObject.KeepAcrossSceneLoads();
        _hotFixView = root;

        Button(root, "OneKeyPanel/CountersignBtn", OnTrueButton);
        // Closing a one-key prompt counts as confirming it, while closing a two-key prompt counts
        // as declining.
        Button(root, "OneKeyPanel/CloseButton", OnTrueButton);
        Button(root, "TwoKeyPanel/CountersignBtn", OnTrueButton);
        Button(root, "TwoKeyPanel/CancelBtn", OnFalseButton);
        Button(root, "TwoKeyPanel/CloseButton", OnFalseButton);
        SetText(root, "OneKeyPanel/TopTitle/Text", L.Language(15));
        SetText(root, "OneKeyPanel/CountersignBtn/Text", L.Language(16));
        SetText(root, "TwoKeyPanel/TopTitle/Text", L.Language(15));
        SetText(root, "TwoKeyPanel/CountersignBtn/Text", L.Language(17));
        SetText(root, "TwoKeyPanel/CancelBtn/Text", L.Language(18));
        Picture(root, "Logo/Picture", "CSWindow/Textures/Logo.png");
        Picture(root, "StaticPanel", "CSWindow/Textures/Background.png");
        root.Find("MessagePanel/Slider")!.SceneObject.SetActive(false);

        var dynamic = root.Find("DynamicPanel")!.SceneObject;
        // Channel status 1 shows the dynamic background and hides the static one; other values do
        // the reverse. Without a loaded texture the dynamic panel keeps the template's own sprite.
        if (AssetDataPath.ChannelStatus == 1)
        {
            if (LaunchMono.DynamicTexture is { } texture)
                dynamic.GetComponent<Image>()!.Sprite = new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height));
            root.Find("StaticPanel")!.SceneObject.SetActive(false);
        }
        else dynamic.SetActive(false);
        return root;
    }

    private static void Button(Transform root, string path, Action<OrvButton> onClick) =>
        (root.Find(path)?.SceneObject.GetComponent<OrvButton>()
            ?? throw new InvalidOperationException($"The update window has no button at \"{path}\"")).OnClick.AddListener(onClick);

    private static void SetText(Transform root, string path, string text) =>
        (root.Find(path)?.SceneObject.GetComponent<Text>()
            ?? throw new InvalidOperationException($"The update window has no text at \"{path}\"")).Value = text;

    /// <summary>
    /// Pictures are optional: a missing resource or image leaves the template as it is, whereas a
    /// missing button or text throws.
    /// </summary>
    private static void Picture(Transform root, string path, string resource)
    {
        var bytes = BuiltinResources.LoadBytes(resource);
        if (bytes is null) return;
        var image = root.Find(path)?.SceneObject.GetComponent<Image>();
        if (image is not null) image.Texture = new TextureAsset(resource, bytes);
    }

    /// <summary>
    /// Only forgets the static state; unlike OnDestroy it destroys neither the root nor the dynamic
    /// texture.
    /// </summary>
    internal static void Reset()
    {
        _hotFixView = null;
        _event = null;
        _promptText = "";
        PromptKeys = 0;
    }
}

/// <summary>On the window's root: answers prompts for an unattended run (--answer).</summary>
public sealed class HotFixView : Component
{
    protected override void OnUpdate()
    {
        if (Unattended.Answer is { } answer && HotFixWindow.HasPrompt && HotFixWindow.PromptKeys != 0)
            HotFixWindow.AnswerUnattended(answer);
    }
}
