/*
 * Appends one frame to the caller's builder without a line break, so separators between frames are
 * left to the caller.
 */
using System.Diagnostics;
using System.Text;

namespace QFrameCore.Extensions.Logging;

/// <summary>The text of one stack frame: the method with its parameters, and the file and line where known.</summary>
internal static class StackFrameText
{
    public static void Append(StringBuilder builder, StackFrame frame)
    {
        var method = frame.GetMethod();
        if (method == null)
        {
            builder.Append("<unknown method>");
            return;
        }
        if (method.DeclaringType is { } type)
        {
            // FullName can be null for some generic types, hence Name as the fallback; a nested
            // type Outer+Inner comes out as Outer.Inner.
            builder.Append((type.FullName ?? type.Name).Replace('+', '.')).Append('.');
        }
        builder.Append(method.Name).Append('(');
        var parameters = method.GetParameters();
        for (var i = 0; i < parameters.Length; i++)
        {
            if (i > 0)
            {
                builder.Append(", ");
            }
            builder.Append(parameters[i].ParameterType.Name).Append(' ').Append(parameters[i].Name);
        }
        builder.Append(')');
        var file = frame.GetFileName();
        // The file name is null when no debug information is available, and the text then ends at
        // the closing parenthesis.
        if (file != null)
        {
            builder.Append(" in ").Append(file).Append(":line ").Append(frame.GetFileLineNumber());
        }
    }
}
