using System.Numerics;
using Nimbo.Engine.Bundles;
using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;
using Nimbo.Engine.Lua;
using Nimbo.Engine.Platform;
using Nimbo.Engine.Templates;
using Nimbo.Engine.Tweening;
using Nimbo.Engine.UI;
using Nimbo.Shell.Scripting;
using Nimbo.Shell.UI;

namespace Nimbo.Shell.Tests.UI;

/// <summary>A fresh world with a fixed frame step, an 800x600 screen, a canvas, an event system and clean UI input.</summary>
internal sealed class WidgetWorld : IDisposable
{
    private readonly int _w = Device.ScreenWidth, _h = Device.ScreenHeight;
    private readonly bool _console = Log.ToConsole;

    public WidgetWorld(float step = 0.1f, int width = 800, int height = 600)
    {
        Log.ToConsole = false;
        Log.Written += Capture;
        Device.ScreenWidth = width;
        Device.ScreenHeight = height;
        UIInput.Reset();
        ExtensionMethod.Reset();
        Probe.Sink.Clear();
        World = new World(new WorldOptions { FixedDeltaTime = step });
        Canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        Events = new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    public World World { get; }

    public Canvas Canvas { get; }

    public EventSystem Events { get; }

    public List<LogEntry> Lines { get; } = new();

    private void Capture(LogEntry e) => Lines.Add(e);

    /// <summary>An image whose lower-left corner sits at (x, y) in the parent's rect.</summary>
    public static Image Box(Component parent, string name, float x, float y, float w, float h)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return o.AddComponent<Image>();
    }

    public void Steps(int n)
    {
        for (var i = 0; i < n; i++) World.Step();
    }

    public void Dispose()
    {
        World.Shutdown();
        Log.Written -= Capture;
        UIInput.Reset();
        ExtensionMethod.Reset();
        Device.ScreenWidth = _w;
        Device.ScreenHeight = _h;
        Log.ToConsole = _console;
    }

    /// <summary>The script classes the UI tests use, under the names the player gives them.</summary>
    public static ScriptClassRegistry Registry()
    {
        UIComponents.Register();
        ComponentRegistry.Register<UIEventListener>(nameof(UIEventListener));
        ComponentRegistry.Register<OrvButton>(nameof(OrvButton));
        ComponentRegistry.Register<UIButtonScale>(nameof(UIButtonScale));
        ComponentRegistry.Register<OrvEmptyImage>(nameof(OrvEmptyImage));
        return new ScriptClassRegistry().AddStandard().AddEngine()
            .Add<Asset>("Asset")
            .Add<TextureAsset>("TextureAsset")
            .Add<Canvas>("Canvas")
            .AddEnum<CanvasScaling>("CanvasScaling")
            .Add<RectTransform>("RectTransform")
            .Add<Graphic>("Graphic")
            .Add<Image>("Image")
            .Add<Sprite>("Sprite")
            .AddEnum<ImageType>("ImageType")
            .AddEnum<FillMethod>("FillMethod")
            .Add<Text>("Text")
            .AddEnum<TextAlignment>("TextAlignment")
            .Add<CanvasGroup>("CanvasGroup")
            .Add<EventSystem>("EventSystem")
            .Add<BaseEventData>("BaseEventData")
            .Add<PointerEventData>("PointerEventData")
            .Add<PointerHit>("PointerHit")
            .Add<Tween>("Tween")
            .AddEnum<Ease>("Ease")
            .Add(typeof(LuaUIUtils), "LuaUIUtils")
            .Add<UIEventListener>("UIEventListener")
            .Add(typeof(LuaUtils), "LuaUtils")
            .Add(typeof(ScriptComponents), "ScriptComponents")
            .Add<OrvButton>("Orvik.UI.OrvButton")
            .Add<OrvButtonEvent>("Orvik.UI.OrvButtonEvent")
            .Add(typeof(OrvikTools), "Orvik.UI.OrvikTools");
    }
}

/// <summary>Writes the events it gets to <see cref="Sink"/> as "Name.Event" (click count after clicks).</summary>
internal sealed class Probe : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, ISubmitHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public static readonly List<string> Sink = new();

    private void Note(string e) => Sink.Add($"{Name}.{e}");

    public void OnPointerDown(PointerEventData d) => Note("Down");
    public void OnPointerUp(PointerEventData d) => Note("Up");
    public void OnPointerClick(PointerEventData d) => Note("Click" + d.ClickCount);
    public void OnSubmit(BaseEventData d) => Note("Submit");
    public void OnBeginDrag(PointerEventData d) => Note("BeginDrag");
    public void OnDrag(PointerEventData d) => Note("Drag");
    public void OnEndDrag(PointerEventData d) => Note("EndDrag");
}
