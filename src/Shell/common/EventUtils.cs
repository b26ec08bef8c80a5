using Nimbo.Engine.UI;

namespace Nimbo.Shell.Common;

/// <summary>
/// The callback shapes that the shell hands results to; a script function can stand in
/// for any of them.
/// </summary>
public static class EventUtils
{
    public delegate void Event();

    public delegate void EventWithFloat(float f);

    public delegate void EventWithInt(int i);

    public delegate void EventWithByte(byte[] bytes);

    public delegate void EventWithParam(object obj);

    public delegate void EventWithString(string str);

    public delegate void EventWithBool(bool b);

    /// <summary>The colour (a rich-text colour name or "#RRGGBB") a rich text gives a link with this data.</summary>
    public delegate string LinkTexthEvent(string data);

    /// <summary>Puts the named picture into the image.</summary>
    public delegate void ImageTexthEvent(Image image, string name);
}
