/*
 * Chooses the EncryUtil path; only AES runs a cipher there.
 */
namespace Vorlane;

public enum EntryType
{
    AES = 0,
    Base64 = 1,
}
