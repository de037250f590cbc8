namespace QConfig.Parser;

/// <summary>Declares a catalog parser's catalog file and phases; attribute types derived from it count too.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = true)]
public class CatalogConfigAttribute(string path, ParsePhase loadPhases) : CatalogPathAttribute(path, loadPhases);
