/*
 * Compares the order in which ControlLight declares its listed methods and constructor with a
 * fixed list, so moving or renaming one of them there fails the test.
 */
using System.Reflection;
using Arrowsong.Match;

namespace Arrowsong.Game.Tests.Match;

public sealed class DeclarationTests
{
    [Fact]
    public void The_controllers_operations_are_declared_in_their_documented_order()
    {
        string[] operations = ["ReadString", "OnStart", "TimeReal", "OnFrame", "OnFixedStep", "ChayDi", "ChayNao", ".ctor"];
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Reflection promises no order of its own, so the members are sorted by metadata token.
        var declared = typeof(ControlLight).GetMembers(flags)
            .Where(m => m is MethodBase && operations.Contains(m.Name))
            .OrderBy(m => m.MetadataToken)
            .Select(m => m.Name);

        Assert.Equal(operations, declared);
    }
}
