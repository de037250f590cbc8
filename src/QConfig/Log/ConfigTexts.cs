using System.Diagnostics.CodeAnalysis;

namespace QConfig;

/// <summary>The framework's messages that more than one place logs or throws, each written once.</summary>
internal static class ConfigTexts
{
    public const string ParseFailed = "解析配置文件失败: ";
    public const string LoadFailed = "加载配置文件失败: ";
    public const string CallbackFailed = "Failed to call callback";
    public const string ResourceMissing = "资源不存在或者不是期望的类型: {0} {1}";

    /// <summary>A packed catalog whose own catalog file is not among its contents.</summary>
    [DoesNotReturn]
    public static void ThrowCatalogMissing(string catalogName) => throw new InvalidDataException("目录文件不存在: " + catalogName);
}
