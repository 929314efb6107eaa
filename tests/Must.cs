using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace IdleParty.Tests;

/// <summary>
/// What a test has just built or looked up and goes on to use: a null fails the test at that line, naming the
/// expression, instead of surfacing later as a null dereference somewhere inside the code under test.
/// </summary>
public static class MustExtensions
{
    public static T Must<T>([NotNull] this T? value, [CallerArgumentExpression(nameof(value))] string? what = null) where T : class =>
        value ?? throw new Xunit.Sdk.XunitException($"expected a value, got null: {what}");
}
