using System.Text.Json;
using Nimbo.Content;

namespace Nimbo.Integration.Tests.Sample;

/// <summary>
/// The sample's content built into a folder's "res" with the key of its own settings, its data folder copied to
/// "data", and nimbo-dev serving the content.
/// </summary>
internal static class SampleServed
{
    public static DevServicesProcess Start(TempFolder folder)
    {
        var sample = Path.Combine(Repo.Root, "samples", "game");
        using (var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(sample, "data", "settings.json")),
                   new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip }))
            ContentBuilder.Build(new BuildOptions
            {
                ContentFolder = Path.Combine(sample, "content"),
                OutputFolder = folder["res"],
                CipherKey = doc.RootElement.GetProperty("Archive").GetProperty("CipherKey").GetString()!,
            });
        Repo.CopyTree(Path.Combine(sample, "data"), folder["data"]);
        return DevServicesProcess.Start(Path.Combine(sample, "devservices.json"), folder["res"]);
    }
}
