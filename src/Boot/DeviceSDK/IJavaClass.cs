namespace Boot;

/// <summary>A Java class reached through the engine's Java bridge; static calls by method name.</summary>
public interface IJavaClass
{
    void CallStatic(string methodName, params object?[] args);

    T CallStatic<T>(string methodName, params object?[] args);
}
