/*
 * Numbers the two monetisation choices explicitly, so reordering members keeps their values.
 */
namespace Vorlane;

public enum MonetizationType
{
    IronSource = 0,
    Max = 1,
}
