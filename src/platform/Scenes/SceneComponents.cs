using System.Collections.Concurrent;
using System.Reflection;
using Arrowsong.Platform.Core;

namespace Arrowsong.Platform.Scenes;

/// <summary>
/// The engine's own components that scene files may name, by class name: every class of this
/// assembly that implements <see cref="ISceneComponent{TSelf}"/>, found once. A name here wins
/// over a behaviour of the same name.
/// </summary>
internal static class SceneComponents
{
    private static readonly ConcurrentDictionary<string, Func<ComponentReader, Component>> ByName = Discover();

    /// <summary>How to read the component a scene file names <paramref name="name"/>, or null for none.</summary>
    public static Func<ComponentReader, Component>? Find(string name) => ByName.GetValueOrDefault(name);

    /// <summary>Makes one more component class known by its name (a test's own component).</summary>
    public static void Register<T>() where T : Component, ISceneComponent<T> => ByName[typeof(T).Name] = ReadAs<T>;

    private static ConcurrentDictionary<string, Func<ComponentReader, Component>> Discover()
    {
        var found = new ConcurrentDictionary<string, Func<ComponentReader, Component>>(StringComparer.Ordinal);
        var readAs = typeof(SceneComponents).GetMethod(nameof(ReadAs), BindingFlags.NonPublic | BindingFlags.Static)!;
        foreach (var type in typeof(SceneComponents).Assembly.GetTypes())
        {
            if (!type.IsAbstract && type.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ISceneComponent<>) && i.GetGenericArguments()[0] == type))
            {
                found[type.Name] = readAs.MakeGenericMethod(type).CreateDelegate<Func<ComponentReader, Component>>();
            }
        }

        return found;
    }

    private static Component ReadAs<T>(ComponentReader reader) where T : Component, ISceneComponent<T> => T.Read(reader);
}
