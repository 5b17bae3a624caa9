namespace SetPiece.Backend;

/// <summary>How much the back-end takes from its clients before it refuses.</summary>
public sealed class BackendLimits
{
    /// <summary>The most players the world holds; registrations beyond it are refused.</summary>
    public int MaxPlayers { get; init; } = 100_000;

    /// <summary>The most registrations one address may make within <see cref="RegistrationWindow"/>.</summary>
    public int RegistrationsPerAddress { get; init; } = 20;

    public TimeSpan RegistrationWindow { get; init; } = TimeSpan.FromHours(1);

    /// <summary>The clock the window is measured on; the state's clock (else the system's) when none is given.</summary>
    public Func<DateTime>? Clock { get; init; }

    /// <summary>No bound on registrations: for load measurements of the write path.</summary>
    public static BackendLimits Unbounded { get; } = new() { MaxPlayers = int.MaxValue, RegistrationsPerAddress = int.MaxValue };
}
