namespace Vorlane;

/// <summary>The cipher hooks of a service.</summary>
public interface IRequest
{
    string? Encrypt(string? content);
    string? Decrypt(string? content);
}
