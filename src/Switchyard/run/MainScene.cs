using System.Numerics;
using Switchyard.App;
using Switchyard.App.UI;
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.Run.Models;
using Switchyard.World;
using Switchyard.World.Content;

namespace Switchyard.Run;

/// <summary>
/// Builds the game scene in code, once at start-up: the run controller and its states, the runner,
/// the track's lane markers, the follow camera, the ground and the small menu hint.
/// </summary>
public static class MainScene
{
    /// <summary>World x of the left and right lane markers; lane coordinates 0, 20, 40 are x -20, 0, +20.</summary>
    public const float LeftLaneX = -20f;
    public const float RightLaneX = 20f;

    /// <summary>
    /// Behind and above the runner: the runner sits in the lower third, the lanes ahead fill the
    /// middle and the horizon stays in view.
    /// </summary>
    public static readonly Vector3 CameraOffset = new(0f, 30f, -60f);
    public const float CameraAimOffset = 18f;

    /// <param name="dev">Turns on the developer keys (wallet and power-up cheats).</param>
    /// <param name="buildTrack">Builds the track; the authored track when null (tests pass a plain one).</param>
    /// <param name="init">The start-up set-up the loading screen runs; none in tests (loading then ends at once).</param>
    public static void Build(bool dev, Func<Track>? buildTrack = null, GlobalInit? init = null)
    {
        // App services.
        var services = new SceneObject("Services");
        services.AddComponent<SoundManager>();
        services.AddComponent<MessageCenter>();
        var screens = services.AddComponent<UIScreenController>();
        if (init != null)
        {
            var loading = services.AddComponent<LoadScene>();
            loading.screen = screens.UI.OverlayLayer.Add(new LoadingScreen(screens.UI.Tweens));
            loading.init = init;
        }
        else LoadScene.SkipLoading();
        services.AddComponent<InitAssets>();
        var tunnelLight = services.AddComponent<TunnelLight>();
        tunnelLight.OnSkyRate += InitAssets.ApplySkyColors;
        services.AddComponent<SaveMePopup>();
        services.AddComponent<AdvertCard>();
        services.AddComponent<MissionRunBinding>();
        services.AddComponent<App.Missions.MissionNotifications>();
        Online.OnlineModule.Build();

        // Track: every piece, parked, the two lane markers and the menu idle animation under it.
        StartupStages.Mark("services built");
        var track = buildTrack != null ? buildTrack() : TrackScene.Build();
        StartupStages.Mark("track built");
        new SceneObject("TopMenuAnimations", track.Object).AddComponent<TopMenuAnimations>();
        track.BindCoins(CoinPool.Build());

        StartupStages.Mark("coins built");
        var magnetParts = BuildCharacter();
        StartupStages.Mark("runner built");

        // Character states and power-ups.
        var states = new SceneObject("CharacterStates");
        var running = states.AddComponent<Running>();
        running.Tuning = running.Tuning with { cameraOffset = CameraOffset, cameraAimOffset = CameraAimOffset };
        states.AddComponent<Flypack>();
        var pogo = states.AddComponent<SpringJump>();
        pogo.stickModel = SpringJump.BuildStick(magnetParts.boardMount);
        // Coin rows along the arc at the four inner fifths of the bounce.
        pogo.Tuning = pogo.Tuning with { startRowPosition = 0, endRowPosition = 5 };
        var powerups = new SceneObject("Powerups");
        var magnet = powerups.AddComponent<CoinMagnet>();
        magnet.coinMagnetCollider = magnetParts.volume;
        magnet.magnetModel = magnetParts.model;
        powerups.AddComponent<DoubleScoreMultiplier>();
        powerups.AddComponent<SuperShoes>().sparks = BuildShoeSparks(magnetParts.boardMount);
        var board = powerups.AddComponent<Helmet>();
        board.crashParticles = HoverboardModels.BuildCrashBurst(new SceneObject("HoverboardEffects"));
        // The ride numbers a kind's sets 1 and 2; the profile stores them by slot 0 and 1.
        board.IsCustomSetEquipped = static (kind, set) => Progress.HelmetManager.Instance.IsCustomSetEquippedForHelm(kind, set - 1);

        StartupStages.Mark("states built");
        BuildGuard();
        MenuBackdrop.Build(new SceneObject("MenuBackdrop"));
        new SceneObject("Revive").AddComponent<Revive>();

        // Camera rig: a pivot at the runner's feet carries the menu and start pans; the camera
        // hangs from it and, while running, follows the runner on its own.
        var rig = new SceneObject("CameraRig");
        var pivot = new SceneObject(ClipNames.CameraRigBone, rig);
        var rigAnimation = pivot.AddComponent<AnimationPlayer>();
        CameraRigClips.AddAll(rigAnimation);
        var cameraObject = new SceneObject("MainCamera", pivot)
        {
            LocalPosition = CameraOffset + new Vector3(0f, 0.68f, 0f),
            LocalRotation = MathX.Euler(21.5f, 0f, 0f),
        };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f / camera.Aspect;
        camera.ClearColor = new Color(0.52f, 0.74f, 0.96f);
        camera.FogColor = new Color(0.8f, 0.88f, 0.96f);
        camera.FogStart = 300f;
        camera.FogEnd = 1100f;
        var follow = cameraObject.AddComponent<CharacterCamera>();
        follow._camera = camera;
        // Glows and effects are a pixel beyond 450; the world bends away towards the horizon.
        var culling = cameraObject.AddComponent<CameraCulling>();
        culling.distances[CameraCulling.TransparentFXLayer] = 450f;
        cameraObject.AddComponent<Distort>();
        BuildSky(cameraObject);
        BuildTutorialArrow(cameraObject);

        new SceneObject("MenuHint").AddComponent<MenuHint>();
        var hud = new SceneObject("InRunReadout");
        hud.AddComponent<InRunReadout>();
        // After the readout, which scores the frame's distance.
        hud.AddComponent<IngameDisplay>();
        new SceneObject("TutorialHints").AddComponent<TutorialHintPanel>();

        StartupStages.Mark("camera and hud built");
        // The controller last: its creation looks up everything above.
        var game = new SceneObject("Game").AddComponent<Game>();
        game.devControls = dev;
        game.OnIntroRun += tunnelLight.ResetLight; // daylight again for every run
        Ghost.GhostModule.Build(game, static () => Settings.GhostOfBestRun,
            static () => (Progress.PlayerInfo.Instance.currentCharacter, Progress.PlayerInfo.Instance.currentThemeIndex));
    }

    /// <summary>Green sparks that fall from the runner's feet while the super shoes are on.</summary>
    private static ParticleEmitter BuildShoeSparks(SceneObject feet)
    {
        var o = new SceneObject("ShoeSparks", feet) { LocalPosition = new Vector3(0f, 0.6f, 0f) };
        var e = o.AddComponent<ParticleEmitter>();
        e.Tuning = new ParticleEmitterTuning
        {
            Rate = 40f,
            Lifetime = 0.4f,
            Speed = 6f,
            Spread = 0.8f,
            Direction = new Vector3(0f, 0.3f, -1f),
            SpawnBox = new Vector3(3f, 0.5f, 2f),
            StartSize = 0.7f,
            EndSize = 0.1f,
            StartColor = new Color(0.62f, 0.94f, 0.1f),
            EndColor = new Color(0.9f, 1f, 0.5f, 0f),
        };
        return e;
    }

    /// <summary>The tutorial's arrow in front of the camera: a glowing shaft and head pointing up, hidden until a hint shows it.</summary>
    private static void BuildTutorialArrow(SceneObject cameraObject)
    {
        var arrow = new SceneObject(Tutorial.ArrowName, cameraObject) { LocalPosition = Tutorial.ArrowRest };
        var colour = new Material(new Color(1f, 0.85f, 0.2f), ShaderKind.Glow);
        var shaft = new SceneObject("Shaft", arrow).AddComponent<MeshRenderer>();
        shaft.Mesh = MeshKind.Box;
        shaft.Material = colour;
        shaft.MeshOffset = new Vector3(0f, -0.7f, 0f);
        shaft.MeshScale = new Vector3(0.7f, 2f, 0.2f);
        var head = new SceneObject("Head", arrow).AddComponent<MeshRenderer>();
        head.Mesh = MeshKind.Cone;
        head.Material = colour;
        head.MeshOffset = new Vector3(0f, 0.9f, 0f);
        head.MeshScale = new Vector3(2f, 1.4f, 0.4f);
        arrow.SetActive(false);
    }

    /// <summary>The coin magnet's volume around the runner: the three lanes wide from any lane, a little behind to well ahead.</summary>
    public static readonly Vector3 MagnetVolumeSize = new(100f, 40f, 110f);
    public static readonly Vector3 MagnetVolumeCenter = new(0f, 10f, 30f);

    private static readonly Color CloudWhite = new(0.97f, 0.98f, 1f);

    /// <summary>Clouds on a background anchor that keeps level with the camera.</summary>
    private static void BuildSky(SceneObject camera)
    {
        var background = new SceneObject("EnvironmentBackground");
        background.AddComponent<EnvironmentBackground>().Follow(camera);
        var clouds = new SceneObject("Clouds", background).AddComponent<Clouds>();
        clouds.Bind(camera, o =>
        {
            Puff(o, new Vector3(0f, 0f, 0f), new Vector3(1f, 0.42f, 0.3f));
            Puff(o, new Vector3(-0.35f, 0.12f, 0.02f), new Vector3(0.55f, 0.4f, 0.28f));
            Puff(o, new Vector3(0.3f, 0.16f, 0.02f), new Vector3(0.6f, 0.45f, 0.28f));
        });
    }

    private static void Puff(SceneObject cloud, Vector3 at, Vector3 size)
    {
        var r = new SceneObject("puff", cloud) { LocalPosition = at }.AddComponent<MeshRenderer>();
        r.Mesh = MeshKind.Sphere;
        r.MeshScale = size;
        r.Material = new Material(CloudWhite) { Shader = ShaderKind.Unlit, Name = "cloud" };
    }

    private static (OnTriggerObject volume, SceneObject model, SceneObject boardMount) BuildCharacter()
    {
        var characterObject = new SceneObject("Character") { LocalPosition = new Vector3(0f, 0.68f, 0f) };
        var controller = characterObject.AddComponent<CharacterController>();
        // Radius 2 keeps the rolling shape (height 4) a true capsule.
        controller.Radius = 2f;
        controller.Height = 12f;
        controller.Center = new Vector3(0f, 6f, 0f);
        // Ground, platforms, roofs, ramps and train bodies stop it; barriers only meet the trigger.
        controller.CollisionMask = TrackLayers.ControllerMask;

        // Tagged "Player": tunnels and stairs react to this trigger only.
        var triggerObject = new SceneObject("CharacterCollider", characterObject) { Tag = "Player" };
        var trigger = triggerObject.AddComponent<CapsuleCollider>();
        trigger.IsTrigger = true;
        trigger.DetectsContacts = true;
        trigger.Radius = 2.5f;
        trigger.Height = 14f;
        trigger.Center = new Vector3(0f, 8f, 0f);
        var forward = triggerObject.AddComponent<OnTriggerObject>();

        var root = new SceneObject("CharacterRoot", characterObject);
        var selection = Progress.CharacterSelection.Instance;
        var (type, theme) = selection.ForPlay;
        var runner = RunnerModel.Build(root, CharacterLooks.For(type, theme));
        var player = runner.Root.AddComponent<AnimationPlayer>();
        RunnerClips.AddAll(player);
        var rendering = root.AddComponent<CharacterRendering>();
        rendering.characterModel = CharacterModel.Of(runner, player);
        // A choice made in the menu (or a trial) shows on this runner at once, outline and all.
        rendering.characterModel.Follow(selection);
        // A runner hit by a train is thrown towards the camera, down to the ground.
        rendering.Tuning = rendering.Tuning with { defaultAnimations = AnimationClipLists.FromRunner(), hitByTrainDropBelowCamera = CameraOffset.Y };
        rendering.effects = BuildEffects();
        characterObject.AddComponent<CharacterAudio>();
        // The sounds and pops of collecting; the run finds it under the character and plays its sounds.
        characterObject.AddComponent<PickupParticles>();

        var character = characterObject.AddComponent<Character>();
        // Jumps, rolls, dodges and bumps reach the run ledger, and through it the missions.
        characterObject.AddComponent<CharacterStats>();
        character.SetBody(root, controller, trigger, forward);

        var magnetVolume = new SceneObject("CoinMagnetCollider", characterObject);
        var box = magnetVolume.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.DetectsContacts = true;
        box.Size = MagnetVolumeSize;
        box.Center = MagnetVolumeCenter;
        box.Enabled = false;
        var magnetTrigger = magnetVolume.AddComponent<OnTriggerObject>();
        var hand = runner.Root.FindDeep(RunnerBones.RightHand) ?? root;
        return (magnetTrigger, MagnetModel.Build(hand), runner.BoardMount);
    }

    private static readonly Color FlameHot = new(1f, 0.85f, 0.35f);
    private static readonly Color FlameCool = new(1f, 0.35f, 0.05f, 0f);

    /// <summary>The jetpack's flames and glow, and the weather that travels with the runner.</summary>
    private static CharacterRenderingEffects BuildEffects()
    {
        var o = new SceneObject("CharacterEffects");
        var fx = o.AddComponent<CharacterRenderingEffects>();
        fx._flameLeft = Flame(o, -0.55f);
        fx._flameRight = Flame(o, 0.55f);
        var thruster = new SceneObject("Thruster", o);
        var glow = thruster.AddComponent<MeshRenderer>();
        glow.Mesh = MeshKind.Cone;
        glow.Material = new Material(FlameHot, ShaderKind.Glow);
        glow.MeshOffset = new Vector3(0f, -0.6f, 0f);
        glow.MeshScale = new Vector3(1.6f, 1.2f, 0.8f);
        glow.MeshRotation = MathX.Euler(180f, 0f, 0f);
        fx._thruster = thruster;

        var snow = new SceneObject("Snow") { LocalPosition = new Vector3(0f, 70f, 0f) };
        var flakes = snow.AddComponent<ParticleEmitter>();
        flakes.Tuning = new ParticleEmitterTuning
        {
            Rate = 120f,
            Lifetime = 2.5f,
            Speed = 18f,
            Direction = -Vector3.UnitY,
            Spread = 0.3f,
            SpawnBox = new Vector3(160f, 4f, 260f),
            StartSize = 0.6f,
            EndSize = 0.6f,
            StartColor = Color.White,
            EndColor = Color.White.WithAlpha(0.6f),
        };
        fx._snow = flakes;
        return fx;
    }

    private static ParticleEmitter Flame(SceneObject parent, float x)
    {
        var o = new SceneObject(x < 0f ? "FlameLeft" : "FlameRight", parent) { LocalPosition = new Vector3(x, 0f, 0f) };
        var e = o.AddComponent<ParticleEmitter>();
        e.Tuning = new ParticleEmitterTuning
        {
            Rate = 90f,
            Lifetime = 0.3f,
            Speed = 30f,
            Direction = new Vector3(0f, -1f, -0.4f),
            Spread = 0.15f,
            StartSize = 1.1f,
            EndSize = 0.2f,
            StartColor = FlameHot,
            EndColor = FlameCool,
        };
        return e;
    }

    /// <summary>Sideways offsets of the guard and the dog from the runner's lane, so they never hide the runner.</summary>
    public const float GuardSideOffset = 4f;
    public const float DogSideOffset = -5f;

    private static void BuildGuard()
    {
        var guardObject = new SceneObject("Guard");
        var guard = guardObject.AddComponent<FollowingGuard>();
        // The models sit in slots beside the lane: the chase moves the models, the slots keep them apart.
        var guardSlot = new SceneObject("GuardSlot", guardObject) { LocalPosition = new Vector3(GuardSideOffset, 0f, 0f) };
        var dogSlot = new SceneObject("DogSlot", guardObject) { LocalPosition = new Vector3(DogSideOffset, 0f, 0f) };
        var guardModel = GuardModel.Build(guardSlot);
        var dogModel = DogModel.Build(dogSlot);

        var animation = guardObject.AddComponent<AnimationPlayer>();
        GuardClips.AddAll(animation, 0);
        DogClips.AddAll(animation, 1);

        var loop = guardObject.AddComponent<AudioSource>();
        loop.Clip = new AudioClip("guard_whistle");
        loop.Loop = true;

        guard.guardAnimation = animation;
        guard.proximityLoop = loop;
        guard.enemies = new[] { guardModel.Root, dogModel.Root };
        var sets = new FollowingGuard.CatchAnimationSet[GuardClipLists.Caught.Count];
        for (int i = 0; i < sets.Length; i++)
        {
            var c = GuardClipLists.Caught[i];
            sets[i] = new FollowingGuard.CatchAnimationSet
            {
                avatar = c.Avatar, guard = c.Guard, dog = c.Dog,
                catchAvatarAnimationPlayOffset = c.AvatarPlayOffset, waitTimeBeforeScreen = c.WaitBeforeScreen,
            };
        }
        guard.Tuning = guard.Tuning with
        {
            // Caught: the guard just behind the runner's shoulder, the dog at the runner's other side.
            catchStandOffsets = new[] { new Vector3(1.5f, 0f, -3.5f), new Vector3(DogSideOffset, 0f, -1f) },
            defaultAnimations = new FollowingGuard.DefaultAnimations
            {
                introGuard = ToArray(GuardClipLists.IntroGuard),
                introDog = ToArray(GuardClipLists.IntroDog),
                runGuard = ToArray(GuardClipLists.RunGuard),
                runDog = ToArray(GuardClipLists.RunDog),
                jumpGuard = ToArray(GuardClipLists.JumpGuard),
                jumpDog = ToArray(GuardClipLists.JumpDog),
                dodgeLeftGuard = ToArray(GuardClipLists.DodgeLeftGuard),
                dodgeLeftDog = ToArray(GuardClipLists.DodgeLeftDog),
                dodgeRigthGuard = ToArray(GuardClipLists.DodgeRightGuard),
                dodgeRightDog = ToArray(GuardClipLists.DodgeRightDog),
                rollGuard = ToArray(GuardClipLists.RollGuard),
                rollDog = ToArray(GuardClipLists.RollDog),
                catchupGuard = ToArray(GuardClipLists.CatchupGuard),
            },
            caughtLeft = sets,
        };
    }

    private static string[] ToArray(IReadOnlyList<string> list)
    {
        var a = new string[list.Count];
        for (int i = 0; i < a.Length; i++) a[i] = list[i];
        return a;
    }
}
