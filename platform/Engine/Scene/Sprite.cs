namespace Casus.Platform;

/// <summary>A picture by name; the backend loads it from Assets/Sprites/NAME.png.</summary>
public sealed record Sprite(string Name);
