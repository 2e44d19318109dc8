namespace TarnSDK;

/// <summary>Marks a field or property of a game class that scripts may assign; every other member of the game's
/// own classes is read-only to them.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class ScriptWritableAttribute : Attribute;
