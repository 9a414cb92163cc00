using Assets.Source.DataControl.GameData;
using Loghaul.Engine;
using Loghaul.Game.Data;

namespace Assets.Source.Utilities;

/// <summary>
/// Writes and reads one record as a binary-format file. The game saves one record kind,
/// <see cref="DataContainer.GameDataObject"/>; any other type is refused with <see cref="NotSupportedException"/>.
/// </summary>
public static class DataSerializer
{
    /// <summary>
    /// Writes <paramref name="objectToWrite"/> to <paramref name="filePath"/> as one stream. A new file is written to a
    /// temporary file beside it first and replaces the old one only once it is complete, so a failure (a full disk,
    /// a crash) leaves the previous file whole. With <paramref name="append"/> the stream is added to the end of the
    /// file instead. Failures propagate to the caller; the file is closed in every case.
    /// </summary>
    public static void WriteToBinaryFile<T>(string filePath, T objectToWrite, bool append = false)
    {
        var write = WriterFor(objectToWrite);
        if (append)
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(filePath));
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            using var stream = new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.None);
            write(stream);
            return;
        }

        // A save is a few kilobytes: encode it whole, then let it replace the old file in one step.
        var buffer = new MemoryStream();
        write(buffer);
        Platform.WriteFileAtomically(filePath, buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
    }

    /// <summary>
    /// Reads the one stream that <paramref name="filePath"/> holds and returns its root as <typeparamref name="T"/>.
    /// The file is read through the data folder's guard (<see cref="DataFile.ReadAllBytes"/>): a missing file fails
    /// with <see cref="FileNotFoundException"/>, one that is not a regular file or cannot be opened with
    /// <see cref="DataFileRefusedException"/>; a file over the size limit, a damaged stream or a root of another type
    /// fail with <see cref="InvalidDataException"/>.
    /// </summary>
    public static T ReadFromBinaryFile<T>(string filePath)
    {
        if (typeof(T) != typeof(DataContainer.GameDataObject))
            throw new NotSupportedException($"No save-file layout for {typeof(T)}.");
        var bytes = DataFile.ReadAllBytes(filePath, SaveFormat.MaxFileBytes);
        return (T)(object)GameDataReader.Read(new ArraySegment<byte>(bytes));
    }

    private static Action<Stream> WriterFor<T>(T objectToWrite) => objectToWrite switch
    {
        DataContainer.GameDataObject data => stream => GameDataWriter.Write(stream, data),
        null => throw new ArgumentNullException(nameof(objectToWrite)),
        _ => throw new NotSupportedException($"No save-file layout for {objectToWrite.GetType()}."),
    };
}
