/*
 * Checks the paths AppFolders reports after Configure and by default, expecting forward slashes on
 * every platform.
 */
namespace Nimbo.Engine.Tests.Storage;

public sealed class AppFoldersTests
{
    [Fact]
    public void Configure_sets_full_paths_without_trailing_separator()
    {
        using var temp = new TempFolders();
        var data = Path.Combine(temp.Root, "game") + "/";
        var persistent = Path.Combine(temp.Root, "saves", "deep") + "/";

        AppFolders.Configure(data, persistent);

        var expectedData = Path.Combine(temp.Root, "game").Replace('\\', '/');
        Assert.Equal(expectedData, AppFolders.DataPath);
        Assert.Equal(expectedData + "/StreamingAssets", AppFolders.StreamingAssetsPath);
        Assert.Equal(expectedData + "/Resources", AppFolders.ResourcesPath);
        Assert.Equal(Path.Combine(temp.Root, "saves", "deep").Replace('\\', '/'), AppFolders.PersistentDataPath);
        // Neither "saves" nor "deep" was created here, so Configure must make the whole chain.
        Assert.True(Directory.Exists(AppFolders.PersistentDataPath));
    }

    [Fact]
    public void Default_data_path_is_beside_the_application()
    {
        // The paths are process-wide, so a reset is needed to see the default and not what an
        // earlier Configure set.
        EngineProcess.Reset();
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "data").Replace('\\', '/'), AppFolders.DataPath);
    }
}
