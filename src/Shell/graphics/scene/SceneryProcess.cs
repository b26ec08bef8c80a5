namespace Nimbo.Shell.Graphics.Scene;

/// <summary>Forgets the scenery's process-wide state: the grass replacement table, the vegetation component, the water guard.</summary>
public static class SceneryProcess
{
    public static void Reset()
    {
        GraphicsOptimizer.Reset();
        VegetationSetup.Reset();
        Water.Reset();
    }
}
