using Nimbo.Shell.Launch;

namespace Nimbo.Shell.Scripting;

public static partial class LuaUtils
{
    /// <summary>A layer mask with the bit of every listed layer set; layer numbers wrap at 32 (33 is layer 1).</summary>
    public static int LeftOperation(int[] layers)
    {
        ArgumentNullException.ThrowIfNull(layers);
        if (layers.Length == 0) throw new ArgumentException("LeftOperation: the layer list is empty", nameof(layers));
        var mask = 0;
        // & 31 is the mathematical mod 32 for negative numbers too.
        foreach (var layer in layers) mask |= 1 << (layer & 31);
        return mask;
    }

    /// <summary>Registers a reminder with the main manager, which keeps the first registration of an id.</summary>
    public static void AddNotificationMessage(int id, int week, string time, string title, string content) =>
        TotalManager.GetInstance().AddNotificationMessage(id, week, time, title, content);
}
