using System.Reflection;
using System.Reflection.Emit;
using Framework.DependencyInjection;

namespace Boot.Tests.BootSequence;

/// <summary>Assembly images made at test time, to stand in for the code package's hot-update images.</summary>
public static class LaunchImages
{
    /// <summary>An assembly with no types.</summary>
    public static byte[] Empty(string assemblyName) => Save(NewAssembly(assemblyName, out _));

    /// <summary>"Launch" with <c>Launch.Launcher.Main(IAppBuilder)</c> forwarding to <see cref="LaunchHook.Enter"/> with its version.</summary>
    public static byte[] Launcher(string version = "1") => WithType("Launch.Launcher", type =>
    {
        var main = type.DefineMethod("Main", MethodAttributes.Public | MethodAttributes.Static, typeof(object), [typeof(IAppBuilder)]);
        var il = main.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldstr, version);
        il.Emit(OpCodes.Call, typeof(LaunchHook).GetMethod(nameof(LaunchHook.Enter))!);
        il.Emit(OpCodes.Ret);
    });

    /// <summary>"Launch" with one empty public type and nothing else.</summary>
    public static byte[] WithType(string typeName, Action<TypeBuilder>? define = null)
    {
        var assembly = NewAssembly("Launch", out var module);
        var type = module.DefineType(typeName, TypeAttributes.Public | TypeAttributes.Abstract | TypeAttributes.Sealed | TypeAttributes.Class);
        define?.Invoke(type);
        type.CreateType();
        return Save(assembly);
    }

    private static PersistedAssemblyBuilder NewAssembly(string name, out ModuleBuilder module)
    {
        var assembly = new PersistedAssemblyBuilder(new AssemblyName(name), typeof(object).Assembly);
        module = assembly.DefineDynamicModule(name);
        return assembly;
    }

    private static byte[] Save(PersistedAssemblyBuilder assembly)
    {
        using var stream = new MemoryStream();
        assembly.Save(stream);
        return stream.ToArray();
    }
}
