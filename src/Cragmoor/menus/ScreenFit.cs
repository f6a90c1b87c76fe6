namespace Cragmoor.Menus;

/// <summary>Stretches an object sideways from the 800×480 reference screen to the real one.</summary>
public static class ScreenFit
{
    public const float ReferenceWidth = 800f;
    public const float ReferenceHeight = 480f;

    /// <summary>(s × 480 ÷ 800 × W) ÷ H, one float step at a time: the order fixes the rounding.</summary>
    public static float Rule(float s, int screenWidth, int screenHeight)
    {
        float r = s * ReferenceHeight;
        r /= ReferenceWidth;
        r *= screenWidth;
        r /= screenHeight;
        return r;
    }

    /// <summary>Applies the rule to the local scale x and local position x; y and z stay.</summary>
    public static void Apply(SceneObject obj, int screenWidth, int screenHeight)
    {
        var scale = obj.LocalScale;
        scale.X = Rule(scale.X, screenWidth, screenHeight);
        obj.LocalScale = scale;
        var position = obj.LocalPosition;
        position.X = Rule(position.X, screenWidth, screenHeight);
        obj.LocalPosition = position;
    }
}
