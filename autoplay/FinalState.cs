using System.Security.Cryptography;
using Pellor.Engine;
using Pellor.Game;

namespace Pellor.Autoplay;

/// <summary>
/// A short hash of where a run ended: the outcome, the frame count, every ball (the player's or an
/// enemy's, its position and crew) and every rigid body's position, in the scene's own order.
/// Positions count to the millimetre, so the hash names the game's state rather than the last bit
/// of a float's rounding. Two runs with the same hash ended in the same place.
/// </summary>
public static class FinalState
{
    public static string Hash(Runtime runtime, Outcome outcome)
    {
        var data = new MemoryStream();
        using (var w = new BinaryWriter(data))
        {
            w.Write((byte)outcome);
            w.Write(runtime.Time.FrameCount);
            var balls = runtime.FindAll<Ball>();
            w.Write(balls.Count);
            foreach (var b in balls)
            {
                w.Write(b.Entity.HasComponent<PlayerMovement>());
                Write(w, b.Transform.Position);
                w.Write(b.GetHumanCount());
            }
            var bodies = runtime.FindAll<RigidBody>();
            w.Write(bodies.Count);
            foreach (var r in bodies) Write(w, r.Transform.Position);
        }
        return Convert.ToHexStringLower(SHA256.HashData(data.ToArray())[..8]);
    }

    private static void Write(BinaryWriter w, System.Numerics.Vector3 p)
    {
        w.Write(Millimetres(p.X));
        w.Write(Millimetres(p.Y));
        w.Write(Millimetres(p.Z));
    }

    private static long Millimetres(float v) => float.IsFinite(v) ? (long)Math.Round(v * 1000.0) : long.MinValue;
}
