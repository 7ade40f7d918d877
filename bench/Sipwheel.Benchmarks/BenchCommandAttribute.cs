namespace Sipwheel.Benchmarks;

/// <summary>Marks a class with <c>public static int Run(string[] args)</c> as a named measurement command.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class BenchCommandAttribute(string name, string description = "") : Attribute
{
    public string Name { get; } = name;
    public string Description { get; } = description;
}
