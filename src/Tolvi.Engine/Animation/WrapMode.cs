namespace Tolvi.Engine.Animation;

/// <summary>What a curve or clip gives outside its keys. For curves <see cref="Once"/> and <see cref="Clamp"/> both hold the end key's value; a clip in either plays once and holds its last frame.</summary>
public enum WrapMode
{
    Once = 0,
    Loop = 1,
    PingPong = 2,
    Clamp = 3,
}
