namespace Breadwinner.Engine;

/// <summary>
/// One thing to draw in the world: a <see cref="SpriteRenderer"/>, a <see cref="MeshRenderer"/> or a
/// <see cref="ParticleEffect"/>, with the keys it was sorted by.
/// </summary>
public readonly record struct WorldDrawItem(Component renderer, float depth, int sortingOrder, int sequence);
