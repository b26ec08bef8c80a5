using Nimbo.Shell.Bundles;
using Nimbo.Shell.Common;
using Nimbo.Shell.Net;
using Nimbo.Shell.Update;
using Nimbo.Shell.Voice;
using Nimbo.Shell.Web;

namespace Nimbo.Shell.Launch;

// Typed views of the settings file, filled by the player's configuration binder.
// Hosts, credentials, salts, the message code table and the archive key are deployment
// values: they have no defaults here and stay null until the deployment supplies them.

/// <summary>The shell's sections of the settings file.</summary>
public sealed class ShellSettings
{
    public BuildSettings Build { get; set; } = new();
    public ServerSettings Server { get; set; } = new();
    public ArchiveSettings Archive { get; set; } = new();
    public SocketSettings Socket { get; set; } = new();
    public WebServiceSettings WebService { get; set; } = new();
    public ModerationSettings Moderation { get; set; } = new();
    public SpeechSettings Speech { get; set; } = new();
    public UpdateSettings Update { get; set; } = new();
}
