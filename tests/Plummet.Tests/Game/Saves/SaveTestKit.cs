using Plummet.Engine;
using Plummet.Game;

namespace Plummet.Tests.Game.Saves;

/// <summary>Fixture files, fresh save folders and engines whose saves go to a given folder.</summary>
internal static class SaveTestKit
{
    public static string FixturePath(string name) => Path.Combine(AppContext.BaseDirectory, "fixtures", "nrbf", name);

    public static byte[] Fixture(string name) => File.ReadAllBytes(FixturePath(name));

    public static string NewFolder()
    {
        string folder = ScratchFolders.Make("plummet-saves-");
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>Points the save files at a fresh folder; returns the folder and the log that hears about missing files.</summary>
    public static (string Folder, DebugLog Log) UseNewFolder()
    {
        string folder = NewFolder();
        var log = new DebugLog();
        SystemSave.Use(new FolderStorage(folder), log);
        return (Path.GetFullPath(folder), log);
    }

    /// <summary>An engine saving into <paramref name="folder"/>, with stand-ins for the three block templates.</summary>
    public static GameEngine Engine(string folder)
    {
        var engine = new GameEngine(new EngineSettings { Seed = 7, Services = EngineServices.Headless(folder) });
        foreach (string name in new[] { "cube1", "cube2", "cube3" })
        {
            engine.Templates.Register(name, () => new GameObject(name));
        }
        PatternCodes.Register(engine);
        SystemSave.Use(engine.Services.Storage, engine.Log);
        return engine;
    }

    /// <summary>Loads a scene built by <paramref name="build"/> and returns once its objects have woken up.</summary>
    public static Scene Load(GameEngine engine, Action<Scene> build)
    {
        engine.RegisterScene(0, build);
        engine.LoadScene(0);
        new HeadlessRunner(engine).Frame();
        return engine.Scene;
    }
}
