using Switchyard.Engine;
using Switchyard.World;
using Switchyard.World.Content;

namespace Switchyard.App;

/// <summary>
/// --first-piece NAME: every run starts on the named track piece (after the tutorial, which is marked done), so
/// an author can play a piece, or take a screenshot of it, from the runner's place.
/// </summary>
public sealed class FirstPieceModule : ILaunchModule
{
    public const string FirstPieceOption = "first-piece";

    public void Register()
    {
        Bootstrap.RegisterOption(new LaunchOption(FirstPieceOption, "every run starts on track piece NAME (the tutorial is skipped), on a throwaway profile unless --data-dir", "NAME")
        {
            OnParsed = AutopilotModule.UseScratchProfile,
            OnSceneBuilt = o =>
            {
                string? name = o.Get(FirstPieceOption);
                var track = InstanceCache<Track>.Get();
                var content = TrackScene.LastContent;
                if (track == null || name == null || content == null) return;
                // The profile may have been loaded afresh since the option was read: the tutorial stays done.
                Progress.PlayerInfo.Instance.tutorialCompleted = true;
                track.tutorial = false;
                if (content.Pieces.TryGetValue(name, out var piece)) track.firstPiece = piece;
                else Log.Error("No track piece named " + name);
            },
        });
    }
}
