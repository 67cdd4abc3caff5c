using System.Reflection;

namespace Arrowsong.Platform;

/// <summary>The behaviour classes that scene files may name, found by their class name.</summary>
public static class BehaviourTypes
{
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);
    private static readonly Lock Gate = new();

    /// <summary>Makes every concrete behaviour class of <paramref name="assembly"/> known by its name and its full name.</summary>
    public static void Register(Assembly assembly)
    {
        lock (Gate)
        {
            foreach (var type in assembly.GetTypes())
            {
                if (type.IsAbstract || !type.IsSubclassOf(typeof(Behaviour)) || type.GetConstructor(Type.EmptyTypes) is null)
                {
                    continue;
                }

                ByName[type.FullName!] = type;
                ByName[type.Name] = type;
            }
        }
    }

    public static Type? Find(string name)
    {
        lock (Gate)
        {
            return ByName.GetValueOrDefault(name);
        }
    }
}
