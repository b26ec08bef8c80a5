using System.Numerics;
using Nimbo.Engine.Core;

namespace Nimbo.Engine.UI;

/// <summary>
/// One corner of a graphic's mesh. Position is in the graphic's rect space (canvas units, origin at the
/// pivot, Y up); UV is in the texture (0,0 top-left, 1,1 bottom-right). Every four vertices make one quad.
/// </summary>
public struct UIVertex(Vector2 position, Vector2 uv, Color color)
{
    public Vector2 Position = position;
    public Vector2 UV = uv;
    public Color Color = color;

    public override readonly string ToString() => $"({Position.X:0.##}, {Position.Y:0.##}) uv ({UV.X:0.###}, {UV.Y:0.###})";
}

/// <summary>
/// A component beside a graphic that changes its mesh after the graphic built it (outlines, shadows,
/// hiding characters). Called again whenever the graphic rebuilds; call <see cref="Graphic.SetDirty"/>
/// when the modifier's own settings change.
/// </summary>
public interface IMeshModifier
{
    void ModifyMesh(List<UIVertex> verts);
}
