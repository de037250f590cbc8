namespace QConfig.Parser;

/// <summary>Declares a packed catalog parser's catalog path and phases; only this exact attribute type counts.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = true)]
public class PackedCatalogConfigAttribute(string path, ParsePhase loadPhases) : CatalogPathAttribute(path, loadPhases);
