using SetPiece.Platform.Logging;

namespace SetPiece.Platform.Physics;

/// <summary>How two materials' values are combined; when the two modes differ the later one in this list wins.</summary>
public enum PhysicMaterialCombine
{
    Average,
    Minimum,
    Multiply,
    Maximum,
}

/// <summary>Bounciness and friction of a collider's surface. Colliders that share a material share its changes.</summary>
public sealed class PhysicMaterial
{
    /// <summary>What a collider without a material uses.</summary>
    internal static readonly PhysicMaterial Default = new("Default");

    private float _bounciness;
    private float _dynamicFriction = 0.6f;
    private float _staticFriction = 0.6f;

    public PhysicMaterial(string name = "Material") => Name = name;

    public string Name { get; set; }

    /// <summary>0 keeps nothing of the approach speed, 1 gives it all back.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set { if (Check(value, nameof(Bounciness))) _bounciness = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>Friction while sliding.</summary>
    public float DynamicFriction
    {
        get => _dynamicFriction;
        set { if (Check(value, nameof(DynamicFriction))) _dynamicFriction = MathF.Max(0f, value); }
    }

    /// <summary>Friction that holds a surface from starting to slide.</summary>
    public float StaticFriction
    {
        get => _staticFriction;
        set { if (Check(value, nameof(StaticFriction))) _staticFriction = MathF.Max(0f, value); }
    }

    public PhysicMaterialCombine FrictionCombine { get; set; } = PhysicMaterialCombine.Average;
    public PhysicMaterialCombine BounceCombine { get; set; } = PhysicMaterialCombine.Average;

    private bool Check(float value, string what)
    {
        if (float.IsFinite(value)) return true;
        Log.Error($"[PhysicMaterial][{what}]ERROR: refused {value} on '{Name}'");
        return false;
    }

    internal static float Combine(float a, PhysicMaterialCombine modeA, float b, PhysicMaterialCombine modeB)
    {
        var mode = modeA > modeB ? modeA : modeB;
        return mode switch
        {
            PhysicMaterialCombine.Minimum => MathF.Min(a, b),
            PhysicMaterialCombine.Multiply => a * b,
            PhysicMaterialCombine.Maximum => MathF.Max(a, b),
            _ => 0.5f * (a + b),
        };
    }

    public override string ToString() => Name;
}
