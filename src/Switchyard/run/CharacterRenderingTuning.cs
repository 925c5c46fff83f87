namespace Switchyard.Run;

/// <summary>The runner's clip lists for running and each power-up mode, and how far a train throws the runner.</summary>
public sealed record CharacterRenderingTuning
{
    public AnimationClipLists defaultAnimations { get; init; } = new();
    public JetpackClips jetpackAnimations { get; init; } = new();
    public SuperSneaksClips SuperShoesAnimations { get; init; } = new();
    public PogostickClips pogostickClips { get; init; } = new();
    /// <summary>How far below the camera a runner hit by a train ends up.</summary>
    public float hitByTrainDropBelowCamera { get; init; } = 33f;
}
