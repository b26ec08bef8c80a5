namespace Nimbo.Engine.Templates;

/// <summary>A template that cannot be read or built; the message starts with "Template NAME:".</summary>
public sealed class TemplateException : Exception
{
    public TemplateException(string templateName, string detail, Exception? inner = null)
        : base($"Template {templateName}: {detail}", inner)
    {
        TemplateName = templateName;
    }

    public string TemplateName { get; }
}
