/*
 * Numbers the languages as keys of the language map, which starts with entries for 0 and 1 only;
 * -1 matches the manager's initial langue.
 */
namespace Fernwick.Host;

/// <summary>The display languages by number.</summary>
public enum MultLangueType
{
    None = -1,
    English = 0,
    SimplifiedChinese = 1,
    TraditionalChinese = 2,
    Korean = 3,
    Japanese = 4,
    Arabic = 5,
    French = 6,
    German = 7,
    Portuguese = 8,
    Spanish = 9,
    Italian = 10,
    Indonesian = 11,
    Turkish = 12,
    Thai = 13,
    Malaysian = 14,
    Russian = 15,
    Vietnamese = 16,
}
