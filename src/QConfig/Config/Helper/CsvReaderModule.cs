using System.Reflection;
using System.Reflection.Emit;

namespace QConfig.Helper;

/// <summary>
/// A dynamic module for the compiled row readers of one record type. Its methods are ordinary static
/// methods, so the runtime tiers them and optimizes them with the profile of the rows actually read,
/// which it never does for a lightweight dynamic method.
/// </summary>
internal static class CsvReaderModule
{
    private const string Name = "QConfig.CsvRowReaders";
    // The runtime knows the attribute by its name alone; it lets the module reach internal members.
    private const string IgnoresAccessChecksTo = "System.Runtime.CompilerServices.IgnoresAccessChecksToAttribute";

    /// <param name="accessed">Every assembly whose types or members the readers use.</param>
    public static ModuleBuilder Define(IEnumerable<Assembly> accessed)
    {
        var assemblies = accessed.Distinct().ToList();
        // A module that refers to a collectible assembly must be collectible itself.
        var access = assemblies.Exists(assembly => assembly.IsCollectible) ? AssemblyBuilderAccess.RunAndCollect : AssemblyBuilderAccess.Run;
        var builder = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName(Name), access);
        var module = builder.DefineDynamicModule(Name);
        var attribute = AccessAttribute(module);
        foreach (var assembly in assemblies)
            builder.SetCustomAttribute(new CustomAttributeBuilder(attribute, [assembly.GetName().Name]));
        return module;
    }

    /// <summary>The assemblies of <paramref name="type"/>, of its element type and of its type arguments.</summary>
    public static IEnumerable<Assembly> AssembliesOf(Type type)
    {
        yield return type.Assembly;
        var parts = type.HasElementType ? [type.GetElementType()!] : type.GetGenericArguments();
        foreach (var part in parts)
        {
            foreach (var assembly in AssembliesOf(part))
                yield return assembly;
        }
    }

    private static ConstructorInfo AccessAttribute(ModuleBuilder module)
    {
        var type = module.DefineType(IgnoresAccessChecksTo, TypeAttributes.NotPublic | TypeAttributes.Sealed, typeof(Attribute));
        var constructor = type.DefineConstructor(MethodAttributes.Public, CallingConventions.Standard, [typeof(string)]);
        var il = constructor.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Call, typeof(Attribute).GetConstructor(BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes)!);
        il.Emit(OpCodes.Ret);
        return type.CreateType().GetConstructor([typeof(string)])!;
    }
}
