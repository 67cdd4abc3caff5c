using System.IO.MemoryMappedFiles;

namespace Arrowsong.Platform.Assets;

/// <summary>
/// A read-only mapping of part of a file, held at a pointer until disposed: what the cache's mapped
/// pictures and sounds stand on. A reader on another thread may keep it valid past a dispose
/// (<see cref="Acquire"/>).
/// </summary>
internal sealed unsafe class FileView : IDisposable
{
    private readonly MemoryMappedFile _file;
    private readonly MemoryMappedViewAccessor _view;

    private FileView(MemoryMappedFile file, MemoryMappedViewAccessor view)
    {
        _file = file;
        _view = view;
        byte* pointer = null;
        view.SafeMemoryMappedViewHandle.AcquirePointer(ref pointer);
        Pointer = pointer + view.PointerOffset;
    }

    /// <summary>The first mapped byte; null once disposed.</summary>
    public byte* Pointer { get; private set; }

    /// <summary>Maps <paramref name="length"/> bytes from <paramref name="offset"/> of an open file, which the mapping then owns.</summary>
    public static FileView Map(FileStream stream, long offset, long length)
    {
        var file = MemoryMappedFile.CreateFromFile(stream, null, 0, MemoryMappedFileAccess.Read, HandleInheritability.None, leaveOpen: false);
        try
        {
            return new FileView(file, file.CreateViewAccessor(offset, length, MemoryMappedFileAccess.Read));
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    /// <summary>Keeps the mapping valid until <see cref="Release"/>, even if this is disposed meanwhile; false when it is gone already.</summary>
    public bool Acquire()
    {
        if (Pointer is null)
        {
            return false;
        }

        var added = false;
        try
        {
            _view.SafeMemoryMappedViewHandle.DangerousAddRef(ref added);
        }
        catch (ObjectDisposedException)
        {
            return false;
        }

        return added;
    }

    /// <summary>Lets go of what <see cref="Acquire"/> kept.</summary>
    public void Release() => _view.SafeMemoryMappedViewHandle.DangerousRelease();

    public void Dispose()
    {
        if (Pointer is null)
        {
            return;
        }

        Pointer = null;
        _view.SafeMemoryMappedViewHandle.ReleasePointer();
        _view.Dispose();
        _file.Dispose();
    }
}
