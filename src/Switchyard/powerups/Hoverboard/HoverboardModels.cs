using System.Numerics;
using Switchyard.Engine;
using Switchyard.Progress;

namespace Switchyard.Powerups;

/// <summary>
/// The boards, built from boxes and glowing pads: a deck, a painted stripe, a raised nose and tail, and two
/// hover pads underneath. Each kind has its colours and its abilities.
/// </summary>
public static class HoverboardModels
{
    private static HelmetSelection Kind(Helmets.HelmType type, params Helmet.HelmAbility[] abilities)
    {
        var sets = new HelmetSelection.CustomSet[Math.Max(1, abilities.Length)];
        if (abilities.Length == 0) sets[0] = new HelmetSelection.CustomSet { ability = Helmet.HelmAbility.None };
        for (int i = 0; i < abilities.Length; i++)
            sets[i] = new HelmetSelection.CustomSet { ability = abilities[i], useSuperShoes = abilities[i] == Helmet.HelmAbility.Jumper };
        return new HelmetSelection { helmType = type, customSets = sets };
    }

    /// <summary>Every kind with the ability its name promises; the plain ones are looks only.</summary>
    public static HelmetSelection[] DefaultSelection() => new[]
    {
        Kind(Helmets.HelmType.normal),
        Kind(Helmets.HelmType.bouncer, Helmet.HelmAbility.Jumper),
        Kind(Helmets.HelmType.lowrider, Helmet.HelmAbility.Lowrider),
        Kind(Helmets.HelmType.snowhelm, Helmet.HelmAbility.Vanity),
        Kind(Helmets.HelmType.surfhelm, Helmet.HelmAbility.Vanity),
        Kind(Helmets.HelmType.theoriginal, Helmet.HelmAbility.Vanity),
        Kind(Helmets.HelmType.miami, Helmet.HelmAbility.Vanity),
        Kind(Helmets.HelmType.monster, Helmet.HelmAbility.DoubleJump),
        Kind(Helmets.HelmType.speedhelm, Helmet.HelmAbility.Speed),
        Kind(Helmets.HelmType.rome, Helmet.HelmAbility.Vanity),
        Kind(Helmets.HelmType.kitty, Helmet.HelmAbility.Vanity),
        Kind(Helmets.HelmType.flamingo, Helmet.HelmAbility.Teleport),
        Kind(Helmets.HelmType.gliderhelm, Helmet.HelmAbility.Glider),
    };

    public static (Color deck, Color stripe) Colours(Helmets.HelmType kind) => kind switch
    {
        Helmets.HelmType.bouncer => (Color.FromHex("#2e86de"), Color.FromHex("#f6e58d")),
        Helmets.HelmType.lowrider => (Color.FromHex("#2d3436"), Color.FromHex("#e17055")),
        Helmets.HelmType.speedhelm => (Color.FromHex("#c0392b"), Color.FromHex("#f5f6fa")),
        Helmets.HelmType.gliderhelm => (Color.FromHex("#dfe6e9"), Color.FromHex("#0984e3")),
        Helmets.HelmType.monster => (Color.FromHex("#6c5ce7"), Color.FromHex("#00b894")),
        Helmets.HelmType.flamingo => (Color.FromHex("#fd79a8"), Color.FromHex("#ffffff")),
        _ => (Color.FromHex("#f39c12"), Color.FromHex("#2d3436")),
    };

    /// <summary>The board under the runner's feet, as a child of the mount.</summary>
    public static SceneObject Build(Helmets.HelmType kind, SceneObject mount)
    {
        var (deckColour, stripeColour) = Colours(kind);
        var board = new SceneObject("Hoverboard", mount) { LocalPosition = new Vector3(0f, 0.9f, 0f) };
        var deck = new Material(deckColour);
        var stripe = new Material(stripeColour);
        var pad = new Material(new Color(0.4f, 0.95f, 1f), ShaderKind.Unlit);
        Part(board, "Deck", deck, new Vector3(0f, 0f, 0f), new Vector3(4.4f, 0.5f, 10f), Quaternion.Identity);
        Part(board, "Nose", deck, new Vector3(0f, 0.45f, 5.6f), new Vector3(4.4f, 0.5f, 2.4f), MathX.Euler(-22f, 0f, 0f));
        Part(board, "Tail", deck, new Vector3(0f, 0.45f, -5.6f), new Vector3(4.4f, 0.5f, 2.4f), MathX.Euler(22f, 0f, 0f));
        Part(board, "Stripe", stripe, new Vector3(0f, 0.28f, 0f), new Vector3(1.2f, 0.1f, 10.4f), Quaternion.Identity);
        Part(board, "PadFront", pad, new Vector3(0f, -0.45f, 3.2f), new Vector3(3f, 0.3f, 2f), Quaternion.Identity);
        Part(board, "PadBack", pad, new Vector3(0f, -0.45f, -3.2f), new Vector3(3f, 0.3f, 2f), Quaternion.Identity);
        return board;
    }

    private static void Part(SceneObject board, string name, Material m, Vector3 at, Vector3 size, Quaternion rot)
    {
        var o = new SceneObject(name, board);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = MeshKind.Box;
        r.Material = m;
        r.MeshOffset = at;
        r.MeshScale = size;
        r.MeshRotation = rot;
        r.CastsShadow = true;
    }

    /// <summary>The burst a crash throws out: pieces in the board's colours, flying up and out.</summary>
    public static ParticleEmitter BuildCrashBurst(SceneObject parent)
    {
        var o = new SceneObject("BoardCrash", parent);
        var e = o.AddComponent<ParticleEmitter>();
        e.Rate = 0f;
        e.Lifetime = 1.1f;
        e.Speed = 45f;
        e.Spread = 1f;
        e.Gravity = -90f;
        e.Direction = Vector3.UnitY;
        e.StartSize = 1.8f;
        e.EndSize = 0.4f;
        e.StartColor = new Color(1f, 0.75f, 0.2f);
        e.EndColor = new Color(0.4f, 0.95f, 1f, 0f);
        e.SpawnBox = new Vector3(4f, 1f, 10f);
        o.SetActive(false);
        return e;
    }
}
