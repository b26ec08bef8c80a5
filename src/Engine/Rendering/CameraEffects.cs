using System.Runtime.CompilerServices;
using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;

namespace Nimbo.Engine.Rendering;

/// <summary>
/// A camera's image effects and command lists, carried out for the camera pass: the pass decides the target and
/// calls these at their places in the frame.
/// </summary>
internal static class CameraEffects
{
    // Per process: the scratch the runs reuse.
    private sealed class Kit
    {
        // A stack of lists, since an effect may render another camera from inside its own step.
        public readonly Stack<List<ImageEffect>> EffectLists = new();
        public readonly Stack<Dictionary<int, RenderTexture>> TemporarySets = new();
        // The version of each list last warned about; weak, so lists recorded anew each frame are not kept.
        public readonly ConditionalWeakTable<CommandList, StrongBox<int>> Warned = new();
    }

    private static readonly ConditionalWeakTable<EngineProcess, Kit> Kits = new();

    private static Kit Current => Kits.GetValue(EngineProcess.Current, _ => new Kit());

    /// <summary>
    /// Whether the camera must draw into an intermediate texture: it has an enabled image effect, or a list
    /// attached before the transparent objects copies the target (after everything the image already is in the
    /// camera's destination).
    /// </summary>
    internal static bool NeedsIntermediate(Camera camera)
    {
        // By index: the pass asks every frame, and an interface's enumerator would be boxed.
        var components = camera.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is ImageEffect e && e.IsActiveAndEnabled) return true;
        var lists = camera.GetCommandLists(CameraEvent.BeforeTransparentObjects);
        for (var i = 0; i < lists.Count; i++)
        {
            var commands = lists[i].Commands;
            for (var j = 0; j < commands.Count; j++)
                if (commands[j].Kind == CommandKind.CopyCurrentTarget) return true;
        }
        return false;
    }

    /// <summary>
    /// Runs the lists attached at <paramref name="evt"/> in attach order, each one's steps in order.
    /// <paramref name="currentTarget"/> is what the camera draws into now (null: the screen). Temporaries are
    /// kept by property id for the event, so a later list of the same event may read an earlier one's; whatever
    /// is still held at the end of the event goes back to the pool. The current target stays.
    /// </summary>
    internal static void RunCommandLists(Camera camera, CameraEvent evt, RenderTexture? currentTarget)
    {
        var lists = camera.GetCommandLists(evt);
        if (lists.Count == 0) return;
        var kit = Current;
        var held = kit.TemporarySets.Count > 0 ? kit.TemporarySets.Pop() : new Dictionary<int, RenderTexture>();
        try
        {
            for (var i = 0; i < lists.Count; i++) Run(kit, camera, lists[i], currentTarget, held);
        }
        finally
        {
            foreach (var t in held.Values) RenderTexture.ReleaseTemporary(t);
            held.Clear();
            kit.TemporarySets.Push(held);
        }
    }

    private static void Run(Kit kit, Camera camera, CommandList list, RenderTexture? currentTarget, Dictionary<int, RenderTexture> held)
    {
        var commands = list.Commands;
        for (var i = 0; i < commands.Count; i++)
        {
            var command = commands[i];
            switch (command.Kind)
            {
                case CommandKind.GetTemporary:
                    // Taking an id again gives the old texture back first, as a release would.
                    if (held.Remove(command.PropertyId, out var old)) RenderTexture.ReleaseTemporary(old);
                    held[command.PropertyId] = RenderTexture.GetTemporary(command.DescriptorFor(camera.PixelWidth, camera.PixelHeight));
                    break;
                case CommandKind.CopyCurrentTarget:
                    if (Held(kit, list, command, held) is { } into) Graphics.CopyTexture(currentTarget, into);
                    break;
                case CommandKind.SetGlobalTexture:
                    if (Held(kit, list, command, held) is { } texture) Shader.SetGlobalTexture(command.GlobalId, texture);
                    break;
                case CommandKind.ReleaseTemporary:
                    if (held.Remove(command.PropertyId, out var released)) RenderTexture.ReleaseTemporary(released);
                    break;
            }
        }
    }

    // A step on an id with no temporary is skipped, with one warning per recording of the list.
    private static RenderTexture? Held(Kit kit, CommandList list, in Command command, Dictionary<int, RenderTexture> held)
    {
        if (held.TryGetValue(command.PropertyId, out var texture)) return texture;
        var warned = kit.Warned.GetValue(list, _ => new StrongBox<int>(-1));
        if (warned.Value == list.Version) return null;
        warned.Value = list.Version;
        Log.Warning($"Command list \"{list.Name}\": {command.Kind} of \"{Shader.PropertyName(command.PropertyId)}\", which has no temporary; skipped");
        return null;
    }

    /// <summary>
    /// Runs the camera's enabled image effects in component order on <paramref name="source"/> (the pass's
    /// intermediate, which stays the pass's). Each effect writes a pooled temporary of the source's descriptor,
    /// the last one <paramref name="destination"/> (the camera's target: its texture, null the screen) when the camera's viewport covers all of
    /// it; otherwise, and with no effects or when the last one fails, the engine draws the last good image into
    /// the viewport. An effect that throws is logged and skipped: the next one gets the image before it.
    /// </summary>
    internal static void RunImageEffects(Camera camera, RenderTexture source, RenderTexture? destination)
    {
        var kit = Current;
        var effects = kit.EffectLists.Count > 0 ? kit.EffectLists.Pop() : new List<ImageEffect>();
        camera.GetImageEffects(effects);
        // The destination is the camera's target: when its viewport is all of it, the last effect writes it.
        var whole = CameraPass.CoversTarget(camera);
        var current = source;
        var presented = false;
        try
        {
            for (var i = 0; i < effects.Count; i++)
            {
                var effect = effects[i];
                if (!effect.IsActiveAndEnabled) continue;
                var last = i == effects.Count - 1 && whole;
                var into = last ? destination : RenderTexture.GetTemporary(source.Descriptor);
                try
                {
                    effect.OnRenderImage(current, into);
                }
                catch (Exception e)
                {
                    Log.Exception($"\"{effect.SceneObject.Name}\" {effect.GetType().Name} OnRenderImage:", e);
                    if (!last) RenderTexture.ReleaseTemporary(into);
                    continue;
                }
                if (current != source) RenderTexture.ReleaseTemporary(current);
                if (last) presented = true;
                else current = into!;
            }
            if (!presented) Present(camera, current, destination, whole);
        }
        finally
        {
            if (current != source && !presented) RenderTexture.ReleaseTemporary(current);
            effects.Clear();
            kit.EffectLists.Push(effects);
        }
    }

    private static void Present(Camera camera, RenderTexture image, RenderTexture? destination, bool whole)
    {
        if (whole && destination is not null) Graphics.CopyTexture(image, destination);
        else CameraPass.Present(camera, image, destination);
    }
}
