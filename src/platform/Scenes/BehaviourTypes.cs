using System.Reflection;
using Arrowsong.Platform.Core;

namespace Arrowsong.Platform.Scenes;

/// <summary>
/// The behaviour classes that scene files of one engine may name, found by their class name or
/// their full name. Two classes of one short name would make a scene file mean either: that is an
/// error when the second is registered, not a silent choice.
/// </summary>
public sealed class BehaviourTypes
{
    private readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);

    /// <summary>Makes every concrete behaviour class of <paramref name="assembly"/> known by its name and its full name.</summary>
    /// <exception cref="InvalidOperationException">Two behaviour classes have the same name.</exception>
    public void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        foreach (var type in assembly.GetTypes())
        {
            if (type.IsAbstract || !type.IsSubclassOf(typeof(Behaviour)) || type.GetConstructor(Type.EmptyTypes) is null)
            {
                continue;
            }

            Add(type.FullName!, type);
            Add(type.Name, type);
        }
    }

    public Type? Find(string name) => _byName.GetValueOrDefault(name);

    private void Add(string name, Type type)
    {
        if (_byName.TryGetValue(name, out var known) && known != type)
        {
            throw new InvalidOperationException($"two behaviour classes are named '{name}' ({known.FullName} in {known.Assembly.GetName().Name}, {type.FullName} in {type.Assembly.GetName().Name}): scene files could not tell them apart; rename one");
        }

        _byName[name] = type;
    }
}
