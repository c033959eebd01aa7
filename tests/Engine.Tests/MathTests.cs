/*
 * Checks rotations, colour parsing, clamping and vector helpers against values worked out by hand
 * or built from simpler calls. The tests are plain calculations that share no state and need no
 * host, so their order does not matter. Rotation and colour results are compared with a tolerance,
 * while the clamp and lerp results must match exactly.
 */
namespace Engine.Tests;

public class MathTests
{
    [Theory]
    [InlineData(0f, 0f, 90f)]
    [InlineData(0f, 0f, 270f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(10f, 200f, 350f)]
    [InlineData(300f, 20f, 0f)]
    public void Euler_angles_round_trip_and_rotate_like_the_zxy_order(float x, float y, float z)
    {
        var q = Quaternion.Euler(x, y, z);
        // Rotations are compared, not angles: several angle triples describe one rotation, so
        // eulerAngles may return numbers other than x, y and z.
        var back = Quaternion.Euler(q.eulerAngles);
        Assert.True(Quaternion.Angle(q, back) < 0.01f, $"{q.eulerAngles} does not give back {new Vector3(x, y, z)}");
        var v = new Vector3(1, 2, 3);
        // Read from the right: z turns the vector first, then x, then y.
        var expected = Quaternion.AngleAxis(y, Vector3.up) * (Quaternion.AngleAxis(x, Vector3.right) * (Quaternion.AngleAxis(z, Vector3.forward) * v));
        Near.Equal(expected, q * v, 1e-3f);
    }

    [Fact]
    public void Z_rotation_turns_x_into_y()
    {
        Near.Equal(new Vector3(0, 1, 0), Quaternion.Euler(0, 0, 90) * Vector3.right);
        Near.Equal(90f, Quaternion.Euler(0, 0, 90).eulerAngles.z, 1e-3f);
    }

    /// <summary>
    /// Two hex digits are divided by 255, so 80 gives 128 / 255 = 0.50196. The '#' may be left out,
    /// and so may alpha, which then becomes 1.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 1f, 0.50196f, 0f, 1f)]
    [InlineData("#fff", 1f, 1f, 1f, 1f)]
    [InlineData("00000080", 0f, 0f, 0f, 0.50196f)]
    public void Html_colours_parse(string html, float r, float g, float b, float a)
    {
        Assert.True(Color.TryParseHtmlString(html, out var c));
        Near.Equal(r, c.r, 1e-3f);
        Near.Equal(g, c.g, 1e-3f);
        Near.Equal(b, c.b, 1e-3f);
        Near.Equal(a, c.a, 1e-3f);
    }

    [Theory]
    [InlineData(5f, 0f, 10f, 5f)]
    [InlineData(-1f, 0f, 10f, 0f)]
    [InlineData(11f, 0f, 10f, 10f)]
    public void Clamp_keeps_values_in_range(float v, float min, float max, float expected) => Assert.Equal(expected, Mathf.Clamp(v, min, max));

    [Fact]
    public void Vector_equality_is_approximate_and_lerp_clamps()
    {
        Assert.True(new Vector3(1, 2, 3) == new Vector3(1, 2, 3.000001f));
        Assert.False(new Vector3(1, 2, 3) == new Vector3(1, 2, 3.01f));
        // t = 2 is held to 1, so the result is the end point and not (20, 0).
        Assert.Equal(new Vector2(10, 0), Vector2.Lerp(Vector2.zero, new Vector2(10, 0), 2f));
        Assert.Equal("(1.00, 2.00, 3.00)", new Vector3(1, 2, 3).ToString());
    }
}
