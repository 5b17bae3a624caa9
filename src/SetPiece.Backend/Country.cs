/*
 * Holds a country as an immutable value, equal when all three fields match.
 */
namespace SetPiece.Backend;

public sealed record Country(int Id, string Name, string Description);
