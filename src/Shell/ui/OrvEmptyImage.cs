using Nimbo.Engine.Core;
using Nimbo.Engine.UI;

namespace Nimbo.Shell.UI;

/// <summary>An invisible hit area: its mesh is always empty, so it draws nothing but takes pointer events over its rect.</summary>
public sealed class OrvEmptyImage : Graphic
{
    protected override void Populate(List<UIVertex> verts, in Rect rect) => verts.Clear();
}
