namespace Tavo.Game.Session;

/// <summary>One entry of a shared platform layout: the kind, x on a 720-wide reference screen.</summary>
public sealed record Spawn(string ID, float X, bool HasLife);
