namespace Tolvi.Engine.Input;

/// <summary>A key going down (<see cref="Down"/> true) or coming up, as the backend reported it; a held key's repeats are none.</summary>
public readonly record struct KeyChange(Key Key, bool Down);
