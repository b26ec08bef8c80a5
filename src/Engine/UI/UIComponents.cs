using Nimbo.Engine.Templates;

namespace Nimbo.Engine.UI;

/// <summary>Registers the UI component types with the template registry under their type names (the player calls this once).</summary>
public static class UIComponents
{
    public static readonly IReadOnlyList<Type> Types =
    [
        typeof(Canvas), typeof(RectTransform), typeof(CanvasGroup), typeof(RectMask),
        typeof(Image), typeof(RawImage), typeof(Text), typeof(EventSystem), typeof(InputField),
    ];

    public static void Register()
    {
        foreach (var t in Types) ComponentRegistry.Register(t.Name, t);
    }
}
