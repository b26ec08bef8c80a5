namespace Nimbo.Shell.Graphics.Post;

/// <summary>How sun shafts and scattering blend into the image.</summary>
public enum ScreenBlendMode { Screen = 0, Add = 1 }
