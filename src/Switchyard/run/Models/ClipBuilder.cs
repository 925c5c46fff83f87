using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.Run.Models;

/// <summary>
/// Keys a clip at fractions of its length and gives every key a smooth tangent, so motion flows
/// through the keys instead of easing to a stop at each one. Loops get tangents that run across the
/// seam. Two keys closer than <see cref="SnapGap"/> form a jump (used to wrap a full turn back to 0).
/// </summary>
internal sealed class ClipBuilder
{
    public const float SnapGap = 0.002f;
    private readonly AnimationClip _clip;

    public ClipBuilder(string name, float length, WrapMode wrap) => _clip = new AnimationClip(name, length, wrap);

    public float Length => _clip.Length;

    /// <summary>
    /// One full forward turn of <paramref name="bone"/> about its x axis between two fractions, about a
    /// pivot <paramref name="pivot"/> given in the bone's frame (the centre of a tucked body), so the
    /// body tumbles round its middle instead of round the joint. Keys already in the span are replaced;
    /// at the end the angle wraps from 360 back to 0, which is the same pose.
    /// </summary>
    public ClipBuilder Turn(string bone, float from, float to, Vector3 pivot, int steps = 12)
    {
        var track = _clip.TrackFor(bone);
        float t0 = from * Length, t1 = to * Length;
        var start = track.SamplePosition(t0);
        var rotX = WithoutSpan(track.RotX, t0, t1);
        var posY = WithoutSpan(track.PosY, t0, t1);
        var posZ = WithoutSpan(track.PosZ, t0, t1);
        for (int i = 0; i <= steps; i++)
        {
            float u = i / (float)steps;
            float eased = 0.5f * u + 0.5f * u * u * (3f - 2f * u);
            float deg = 360f * eased, rad = deg * MathX.Deg2Rad;
            float t = t0 + (t1 - t0) * u;
            // The pivot stays put: offset = start + pivot - R(angle) * pivot.
            float py = pivot.Y * MathF.Cos(rad) - pivot.Z * MathF.Sin(rad);
            float pz = pivot.Y * MathF.Sin(rad) + pivot.Z * MathF.Cos(rad);
            rotX.AddKey(t, deg);
            posY.AddKey(t, start.Y + pivot.Y - py);
            posZ.AddKey(t, start.Z + pivot.Z - pz);
        }
        rotX.AddKey(t1 + SnapGap * 0.5f, 0f);
        track.RotX = rotX; track.PosY = posY; track.PosZ = posZ;
        track.RotY ??= new FloatCurve(); track.RotZ ??= new FloatCurve(); track.PosX ??= new FloatCurve();
        return this;
    }

    private static FloatCurve WithoutSpan(FloatCurve? c, float t0, float t1)
    {
        var n = new FloatCurve();
        if (c == null) return n;
        for (int i = 0; i < c.Length; i++)
            if (c[i].Time < t0 || c[i].Time > t1 + SnapGap) n.AddKey(c[i]);
        return n;
    }

    /// <summary>Rotation key (degrees) at fraction <paramref name="f"/> of the length.</summary>
    public ClipBuilder R(string bone, float f, Vector3 euler)
    {
        _clip.Rotate(bone, f * _clip.Length, euler);
        return this;
    }

    public ClipBuilder R(string bone, float f, float x, float y = 0f, float z = 0f) => R(bone, f, new Vector3(x, y, z));

    /// <summary>Position-offset key at fraction <paramref name="f"/> of the length.</summary>
    public ClipBuilder P(string bone, float f, Vector3 offset)
    {
        _clip.Move(bone, f * _clip.Length, offset);
        return this;
    }

    /// <summary>Keys every bone of a two-legged figure.</summary>
    public ClipBuilder Key(Rig rig, float f, in Body b)
    {
        R(rig.Hips, f, b.Hips); P(rig.Hips, f, b.HipsPos * rig.Scale);
        R(rig.Spine, f, b.Spine); R(rig.Chest, f, b.Chest); R(rig.Neck, f, b.Neck); R(rig.Head, f, b.Head);
        R(rig.LUpperArm, f, b.LArm); R(rig.LForearm, f, b.LFore); R(rig.LHand, f, b.LHand);
        R(rig.RUpperArm, f, b.RArm); R(rig.RForearm, f, b.RFore); R(rig.RHand, f, b.RHand);
        R(rig.LUpperLeg, f, b.LLeg); R(rig.LLowerLeg, f, b.LKnee); R(rig.LFoot, f, b.LFoot);
        R(rig.RUpperLeg, f, b.RLeg); R(rig.RLowerLeg, f, b.RKnee); R(rig.RFoot, f, b.RFoot);
        return this;
    }

    /// <summary>Keys every bone of the dog.</summary>
    public ClipBuilder Key(float f, in DogPose d)
    {
        R(DogBones.Body, f, d.Body); P(DogBones.Body, f, d.BodyPos);
        R(DogBones.Neck, f, d.Neck); R(DogBones.Head, f, d.Head); R(DogBones.Jaw, f, d.Jaw);
        R(DogBones.LeftEar, f, d.LEar); R(DogBones.RightEar, f, d.REar); R(DogBones.Tail, f, d.Tail);
        R(DogBones.FrontLeftLeg, f, d.FL); R(DogBones.FrontLeftPaw, f, d.FLPaw);
        R(DogBones.FrontRightLeg, f, d.FR); R(DogBones.FrontRightPaw, f, d.FRPaw);
        R(DogBones.BackLeftLeg, f, d.BL); R(DogBones.BackLeftPaw, f, d.BLPaw);
        R(DogBones.BackRightLeg, f, d.BR); R(DogBones.BackRightPaw, f, d.BRPaw);
        return this;
    }

    public AnimationClip Build()
    {
        bool loop = _clip.WrapMode == WrapMode.Loop;
        foreach (var t in _clip.Tracks)
        {
            Smooth(t.RotX, loop); Smooth(t.RotY, loop); Smooth(t.RotZ, loop);
            Smooth(t.PosX, loop); Smooth(t.PosY, loop); Smooth(t.PosZ, loop);
        }
        return _clip;
    }

    private void Smooth(FloatCurve? c, bool loop)
    {
        if (c == null || c.Length < 2) return;
        int n = c.Length;
        var slopes = new float[n];
        for (int i = 0; i < n; i++)
        {
            var k = c[i];
            bool hasPrev = i > 0 && k.Time - c[i - 1].Time > SnapGap;
            bool hasNext = i < n - 1 && c[i + 1].Time - k.Time > SnapGap;
            float sPrev = hasPrev ? (k.Value - c[i - 1].Value) / (k.Time - c[i - 1].Time) : 0f;
            float sNext = hasNext ? (c[i + 1].Value - k.Value) / (c[i + 1].Time - k.Time) : 0f;
            if (loop && (i == 0 || i == n - 1) && n > 2)
            {
                // Across the seam: the key before the last one and the one after the first.
                var before = c[n - 2]; var after = c[1];
                float span = after.Time + (_clip.Length - before.Time);
                sPrev = (after.Value - before.Value) / MathF.Max(1e-4f, span);
                sNext = sPrev; hasPrev = hasNext = true;
            }
            float s;
            if (hasPrev && hasNext) s = sPrev * sNext <= 0f ? 0f : 0.5f * (sPrev + sNext); // turning points stay flat
            else s = 0f; // ends of one-shot clips and the sides of a jump hold still
            slopes[i] = s;
        }
        for (int i = 0; i < n; i++)
        {
            var k = c[i];
            c.MoveKey(i, new FloatCurve.Key(k.Time, k.Value, slopes[i], slopes[i]));
        }
    }
}

/// <summary>A whole-body pose of a two-legged figure: Euler degrees per bone and the hips' offset.</summary>
/// <remarks>
/// Signs, with the figure facing +z: X negative swings a limb forward (a knee bends with X positive,
/// an elbow with X negative) and X positive leans the spine forward; Y positive turns to the right;
/// Z positive tilts an upright bone to the left and moves the end of a hanging limb to the right.
/// </remarks>
internal record struct Body
{
    public Vector3 Hips, HipsPos, Spine, Chest, Neck, Head;
    public Vector3 LArm, LFore, LHand, RArm, RFore, RHand;
    public Vector3 LLeg, LKnee, LFoot, RLeg, RKnee, RFoot;

    /// <summary>The same pose reflected left to right.</summary>
    public readonly Body Mirror() => new()
    {
        Hips = M(Hips), HipsPos = new Vector3(-HipsPos.X, HipsPos.Y, HipsPos.Z),
        Spine = M(Spine), Chest = M(Chest), Neck = M(Neck), Head = M(Head),
        LArm = M(RArm), LFore = M(RFore), LHand = M(RHand), RArm = M(LArm), RFore = M(LFore), RHand = M(LHand),
        LLeg = M(RLeg), LKnee = M(RKnee), LFoot = M(RFoot), RLeg = M(LLeg), RKnee = M(LKnee), RFoot = M(LFoot),
    };

    private static Vector3 M(Vector3 e) => new(e.X, -e.Y, -e.Z);
}

/// <summary>A whole-body pose of the dog.</summary>
internal record struct DogPose
{
    public Vector3 Body, BodyPos, Neck, Head, Jaw, LEar, REar, Tail;
    public Vector3 FL, FLPaw, FR, FRPaw, BL, BLPaw, BR, BRPaw;

    public readonly DogPose Mirror() => new()
    {
        Body = M(Body), BodyPos = new Vector3(-BodyPos.X, BodyPos.Y, BodyPos.Z), Neck = M(Neck), Head = M(Head), Jaw = M(Jaw),
        LEar = M(REar), REar = M(LEar), Tail = M(Tail),
        FL = M(FR), FLPaw = M(FRPaw), FR = M(FL), FRPaw = M(FLPaw), BL = M(BR), BLPaw = M(BRPaw), BR = M(BL), BRPaw = M(BLPaw),
    };

    private static Vector3 M(Vector3 e) => new(e.X, -e.Y, -e.Z);
}
