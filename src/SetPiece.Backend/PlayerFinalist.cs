/*
 * Carries plain values and no Player reference, so later ranking changes leave it untouched.
 */
namespace SetPiece.Backend;

public sealed record PlayerFinalist(string PlayerName, int CountryId, int Position, int Ranking);
