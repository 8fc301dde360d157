using System.Numerics;

namespace Pellor.Tools.IconArt;

/// <summary>
/// The icon's picture: the player's pale blue ball on the arena's grey floor under the game's sky,
/// its crew (blue bodies, light heads) riding on it, a red enemy ball behind. Drawn from shapes at
/// any size, each pixel the mean of 4 x 4 samples, so small sizes stay clean.
/// </summary>
internal static class Art
{
    private static readonly Vector4 Clear = new(0, 0, 0, 0);
    private static readonly Vector3 SkyTop = Rgb(0x8E, 0xC3, 0xF0), SkyLow = Rgb(0xDD, 0xEE, 0xFB);
    private static readonly Vector3 Floor = Rgb(0xD6, 0xD3, 0xCE), FloorEdge = Rgb(0x8A, 0x84, 0x7C);
    private static readonly Vector3 Ball = Rgb(0x9C, 0xC4, 0xE4), BallDark = Rgb(0x4E, 0x79, 0xA6);
    private static readonly Vector3 Enemy = Rgb(0xE0, 0x22, 0x1E), EnemyDark = Rgb(0x8C, 0x0E, 0x0C);
    private static readonly Vector3 Body = Rgb(0x1F, 0x5F, 0xC8), Head = Rgb(0xF2, 0xC9, 0xA0);

    private static Vector3 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);

    /// <summary>RGBA bytes, row by row from the top, of the icon at <paramref name="size"/> pixels square.</summary>
    public static byte[] Render(int size)
    {
        const int s = 4;
        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var sum = Vector4.Zero;
                for (int j = 0; j < s; j++)
                    for (int i = 0; i < s; i++)
                        sum += Sample(new Vector2((x + (i + 0.5f) / s) / size, (y + (j + 0.5f) / s) / size));
                var c = sum / (s * s);
                // Stored straight (not premultiplied): colour divided by coverage.
                var rgb = c.W > 0 ? new Vector3(c.X, c.Y, c.Z) / c.W : Vector3.Zero;
                int o = (y * size + x) * 4;
                pixels[o] = ToByte(rgb.X);
                pixels[o + 1] = ToByte(rgb.Y);
                pixels[o + 2] = ToByte(rgb.Z);
                pixels[o + 3] = ToByte(c.W);
            }
        return pixels;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    /// <summary>Premultiplied colour at p (0..1 both ways, y down).</summary>
    private static Vector4 Sample(Vector2 p)
    {
        // A rounded square tile, as desktops show icons.
        if (!InRoundedSquare(p, 0.06f, 0.18f)) return Clear;
        var colour = Vector3.Lerp(SkyTop, SkyLow, Math.Clamp((p.Y - 0.06f) / 0.5f, 0, 1));

        // The arena floor: a band across the lower part, its far edge a darker wall line.
        if (p.Y > 0.44f) colour = p.Y < 0.48f ? FloorEdge : Floor;

        // The enemy ball behind, to the upper right, with its shadow.
        colour = Shadow(colour, p, new Vector2(0.78f, 0.50f), new Vector2(0.13f, 0.035f));
        colour = Sphere(colour, p, new Vector2(0.76f, 0.40f), 0.12f, Enemy, EnemyDark);

        // The player's ball, big and in front.
        var centre = new Vector2(0.46f, 0.58f);
        const float radius = 0.27f;
        colour = Shadow(colour, p, new Vector2(0.50f, 0.86f), new Vector2(0.30f, 0.06f));
        colour = Sphere(colour, p, centre, radius, Ball, BallDark);

        // Crew riding on the rim: a body capsule pointing out from the ball and a round head.
        foreach (float angle in new[] { -150f, -95f, -35f, 20f, 150f })
        {
            float a = angle * MathF.PI / 180f;
            var outward = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var foot = centre + outward * (radius * 0.92f);
            var neck = centre + outward * (radius * 1.18f);
            if (InCapsule(p, foot, neck, 0.030f)) colour = Body * (0.8f + 0.2f * Light(p - neck));
            if (Vector2.Distance(p, centre + outward * (radius * 1.30f)) < 0.033f) colour = Head;
        }
        return new Vector4(colour, 1f);
    }

    private static float Light(Vector2 d) => Math.Clamp(0.5f - d.X * 4f - d.Y * 4f, 0, 1);

    /// <summary>A lit sphere: light from the upper left, a soft highlight, darker toward the rim.</summary>
    private static Vector3 Sphere(Vector3 under, Vector2 p, Vector2 c, float r, Vector3 lit, Vector3 dark)
    {
        var d = (p - c) / r;
        float dd = d.LengthSquared();
        if (dd >= 1f) return under;
        var n = new Vector3(d.X, d.Y, MathF.Sqrt(1f - dd));
        var light = Vector3.Normalize(new Vector3(-0.5f, -0.6f, 0.62f));
        float diffuse = Math.Clamp(Vector3.Dot(n, light), 0, 1);
        var colour = Vector3.Lerp(dark, lit, 0.25f + 0.75f * diffuse);
        float spec = MathF.Pow(Math.Clamp(Vector3.Dot(Vector3.Reflect(-light, n), Vector3.UnitZ), 0, 1), 24f);
        return Vector3.Lerp(colour, Vector3.One, 0.7f * spec);
    }

    private static Vector3 Shadow(Vector3 under, Vector2 p, Vector2 c, Vector2 radii)
    {
        var d = (p - c) / radii;
        float dd = d.LengthSquared();
        return dd >= 1f ? under : under * (0.62f + 0.38f * dd);
    }

    private static bool InCapsule(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t) < r;
    }

    private static bool InRoundedSquare(Vector2 p, float margin, float corner)
    {
        var q = Vector2.Abs(p - new Vector2(0.5f)) - new Vector2(0.5f - margin - corner);
        return Vector2.Max(q, Vector2.Zero).Length() <= corner;
    }
}
