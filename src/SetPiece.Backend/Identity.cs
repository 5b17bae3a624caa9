namespace SetPiece.Backend;

/// <summary>An identity a player signs in with: "Login", "Mobile" or "Facebook" and the id itself.</summary>
public sealed record Identity(string Type, string Name);
