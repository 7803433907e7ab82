using System.Numerics;
using StuntCycle.Engine;
using StuntCycle.Engine.Animation;
using R = StuntCycle.Engine.Animation.RigDefinition;

namespace StuntCycle.Scenes;

/// <summary>
/// The rider's animation, authored in code: a seated riding blend over lean and fore/aft, stunt
/// one-shots, backing up and one foot down. Bones hang along -y at rest (a standing figure with
/// arms down), so every pose here is a rotation away from standing.
/// </summary>
public static class BikeRiderClips
{
    public const int StuntLayer = 1, ReverseLayer = 2, FootDownLayer = 3;

    /// <summary>The seated pose for a lean (-1 left .. 1 right) and a fore/aft shift (-1 back .. 1 forward).</summary>
    private static void Ride(AnimationClip c, float t, float lean, float along, float crouch = 0f)
    {
        c.Key(R.Hips, t, 12f + 10f * along + 10f * crouch, 0f, -lean * 12f);
        c.Key(R.Spine, t, 18f + 12f * along + 15f * crouch, 0f, -lean * 7f);
        c.Key(R.Chest, t, 10f + 8f * along + 8f * crouch, 0f, -lean * 4f);
        c.Key(R.Neck, t, -22f - 12f * along - 12f * crouch, 0f, lean * 6f);
        c.Key(R.Head, t, -12f - 6f * along - 8f * crouch, 0f, lean * 6f);
        c.Key(R.LeftArm, t, -62f - 10f * along, 0f, -14f);
        c.Key(R.RightArm, t, -62f - 10f * along, 0f, 14f);
        c.Key(R.LeftForearm, t, -25f - 15f * crouch, 0f, 0f);
        c.Key(R.RightForearm, t, -25f - 15f * crouch, 0f, 0f);
        c.Key(R.LeftUpperLeg, t, -78f - 12f * crouch, 0f, -4f + lean * 6f);
        c.Key(R.RightUpperLeg, t, -78f - 12f * crouch, 0f, 4f + lean * 6f);
        c.Key(R.LeftLeg, t, 80f + 20f * crouch, 0f, 0f);
        c.Key(R.RightLeg, t, 80f + 20f * crouch, 0f, 0f);
    }

    private static AnimationClip RidePose(string name, float lean, float along)
    {
        // A slow breath in the chest keeps the seated figure from looking frozen.
        var c = new AnimationClip(name, 2f, loop: true);
        Ride(c, 0f, lean, along);
        Ride(c, 1f, lean, along, 0.08f);
        Ride(c, 2f, lean, along);
        return c;
    }

    public static BlendTree2D RidingBlend()
    {
        var tree = new BlendTree2D("lean", "moveAlong");
        for (int lx = -1; lx <= 1; lx++)
            for (int ly = -1; ly <= 1; ly++)
                tree.Add(lx, ly, RidePose($"ride_{lx}_{ly}", lx, ly));
        return tree;
    }

    public static AnimationClip BunnyHop()
    {
        var c = new AnimationClip("bunnyHop", 0.7f);
        Ride(c, 0f, 0f, 0f);
        Ride(c, 0.12f, 0f, 0.3f, 1.6f);        // crouch low
        Ride(c, 0.3f, 0f, -0.6f, -0.9f);       // spring up, pulling the bars
        Ride(c, 0.5f, 0f, 0.2f, 0.4f);         // tuck the bicycle under
        Ride(c, 0.7f, 0f, 0f);
        return c;
    }

    public static AnimationClip Manual()
    {
        var c = new AnimationClip("manual", 1.2f);
        Ride(c, 0f, 0f, 0f);
        Ride(c, 0.25f, 0f, -1.6f, -0.5f);      // hips back over the rear wheel, arms long
        c.Key(R.LeftArm, 0.25f, -40f, 0f, -12f).Key(R.RightArm, 0.25f, -40f, 0f, 12f);
        Ride(c, 0.9f, 0f, -1.5f, -0.4f);
        c.Key(R.LeftArm, 0.9f, -42f, 0f, -12f).Key(R.RightArm, 0.9f, -42f, 0f, 12f);
        Ride(c, 1.2f, 0f, 0f);
        return c;
    }

    public static AnimationClip BackFlip()
    {
        var c = new AnimationClip("backflip360", 1.4f);
        Ride(c, 0f, 0f, 0f);
        Ride(c, 0.15f, 0f, -1.2f, -0.6f);      // throw the shoulders back
        Ride(c, 0.4f, 0f, 0.6f, 2.2f);         // tight tuck through the turn
        c.Key(R.Head, 0.4f, 30f, 0f, 0f);
        Ride(c, 1.0f, 0f, 0.6f, 2.0f);
        c.Key(R.Head, 1.0f, 25f, 0f, 0f);
        Ride(c, 1.4f, 0f, 0f);
        return c;
    }

    public static AnimationClip Turn180()
    {
        var c = new AnimationClip("rightflip180", 1.3f);
        Ride(c, 0f, 0f, 0f);
        foreach (float t in new[] { 0.3f, 0.9f })
        {
            Ride(c, t, -0.4f, 0.2f, 0.8f);
            c.Key(R.Hips, t, 20f, 20f, 6f).Key(R.Spine, t, 28f, 22f, 3f).Key(R.Head, t, -8f, 40f, 0f);
        }
        Ride(c, 1.3f, 0f, 0f);
        return c;
    }

    /// <summary>Walking the bicycle backwards: alternating steps, feet off the pedals.</summary>
    public static AnimationClip BackUp()
    {
        var c = new AnimationClip("backUp", 1.2f, loop: true);
        for (int i = 0; i <= 4; i++)
        {
            float t = i * 0.3f, ph = i % 4;
            float l = ph switch { 0 => -20f, 1 => -45f, 2 => -70f, _ => -45f };
            float r = ph switch { 0 => -70f, 1 => -45f, 2 => -20f, _ => -45f };
            c.Key(R.Hips, t, 6f, 0f, 0f);
            c.Key(R.LeftUpperLeg, t, l, 0f, -6f).Key(R.RightUpperLeg, t, r, 0f, 6f);
            c.Key(R.LeftLeg, t, ph == 3 ? 45f : 20f, 0f, 0f).Key(R.RightLeg, t, ph == 1 ? 45f : 20f, 0f, 0f);
        }
        return c;
    }

    /// <summary>Standing still: the right foot down on the ground, the rider tipped a little onto it.</summary>
    public static AnimationClip FootDown()
    {
        var c = new AnimationClip("footDown", 1f, loop: true);
        c.Pose(R.Hips, 8f, 0f, -6f);
        c.Pose(R.RightUpperLeg, -18f, 0f, 22f);
        c.Pose(R.RightLeg, 12f, 0f, -6f);
        c.Pose(R.RightFoot, -8f, 0f, 0f);
        return c;
    }

    public static AnimatorController Controller()
    {
        var c = new AnimatorController("rider");
        c.AddFloat("lean").AddFloat("moveAlong").AddFloat("reverseSpeed");
        c.AddTrigger("bunnyHop").AddTrigger("manual").AddTrigger("backflip360").AddTrigger("rightflip180");

        var ride = c.AddLayer("ride");
        ride.AddState("ride", RidingBlend());

        var stunts = c.AddLayer("stunts", 1f);
        stunts.AddState("none");
        stunts.AddOneShot("bunnyHop", BunnyHop(), 0.08f, 0.2f);
        stunts.AddOneShot("manual", Manual(), 0.1f, 0.25f);
        stunts.AddOneShot("backflip360", BackFlip(), 0.08f, 0.3f);
        stunts.AddOneShot("rightflip180", Turn180(), 0.08f, 0.3f);

        var legs = new BoneMask().Include(R.Hips, withChildren: false).Include(R.LeftUpperLeg).Include(R.RightUpperLeg);
        var reverse = c.AddLayer("reverse", 0f, legs);
        reverse.AddState("backUp", BackUp());

        var foot = new BoneMask().Include(R.Hips, withChildren: false).Include(R.RightUpperLeg);
        var footDown = c.AddLayer("footDown", 0f, foot);
        footDown.AddState("footDown", FootDown());
        return c;
    }
}
