namespace Engine.Tests;

/// <summary>Callback lines in order. Not a plain list, so clones of a recorder keep writing into the same journal.</summary>
public sealed class Journal : List<string>;
