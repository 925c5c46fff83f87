/*
 * Registers two launch options and a scene with Bootstrap. Parsing "piece" only selects the
 * preview scene, whose builder later reads the name back from the same options. "validate-content"
 * gathers errors from two sources and turns their count into an exit code.
 */
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.World.Content;

namespace Switchyard.App;

/// <summary>The authors' options: check every content file, or look at one track piece.</summary>
public sealed class ContentModule : ILaunchModule
{
    public const string PreviewSceneName = "piece";

    public void Register()
    {
        Bootstrap.RegisterOption(new LaunchOption("validate-content", "check every track file and exit (non-zero on errors)")
        {
            Run = _ => Validate(),
        });
        Bootstrap.RegisterOption(new LaunchOption("piece", "show one track piece from above and behind (with --screenshot)", "NAME")
        {
            OnParsed = o => o.Scene = PreviewSceneName,
        });
        Bootstrap.RegisterScene(PreviewSceneName, o =>
        {
            // Without a name the lookup uses an empty string, and without an environment it uses
            // 0.
            var name = o.Get("piece") ?? "";
            // Nothing to show is a failed launch, not an empty picture.
            return PiecePreview.Build(name, o.GetInt("environment", 0))
                ? null
                : OptionValues.Name("piece", name, PiecePreview.PieceNames, "track piece");
        });
    }

    private static int Validate()
    {
        var errors = ContentValidator.Run();
        // A MissionDataException becomes one more entry, so errors already collected still print;
        // other exception types escape.
        try { TasksData.ReadFiles(); }
        catch (MissionDataException e) { errors.Add(e.Message); }
        foreach (var e in errors) Console.Error.WriteLine(e);
        Console.WriteLine(errors.Count == 0 ? "content: no errors" : $"content: {errors.Count} error(s)");
        return errors.Count == 0 ? 0 : 1;
    }
}
