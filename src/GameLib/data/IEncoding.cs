namespace GameLib.Data;

/// <summary>A record that turns itself into bytes and back.</summary>
public interface IEncoding
{
    byte[] MarshalBinary();

    /// <summary>
    /// Reads the record from <paramref name="bytes"/>. Throws <see cref="InvalidDataException"/> when the
    /// bytes do not decode, and then leaves the record as it was.
    /// </summary>
    void UnmarshalBinary(byte[] bytes);
}
