using Quillmoor.Engine.Scene;

namespace Quillmoor.Model;

/// <summary>Names a text of the language table ("LanguageText" ID); the content check refuses an id it lacks.</summary>
public sealed class TextIdAttribute() : TableKeyAttribute("text id", "LanguageText", "ID");

/// <summary>Names a chat paragraph ("ChatData" ID); the content check refuses an id it lacks.</summary>
public sealed class ChatIdAttribute() : TableKeyAttribute("chat id", "ChatData", "ID");

/// <summary>Names an item ("BagItem" Name); the content check refuses a name it lacks.</summary>
public sealed class ItemNameAttribute() : TableKeyAttribute("item name", "BagItem", "Name");

/// <summary>Names an achievement ("AchievementData" ID); the content check refuses a number it lacks.</summary>
public sealed class AchievementIdAttribute() : TableKeyAttribute("achievement", "AchievementData", "ID");

/// <summary>Names an ending text ("EndTexts" ID); the content check refuses an id it lacks.</summary>
public sealed class EndTextIdAttribute() : TableKeyAttribute("end text", "EndTexts", "ID");

/// <summary>Names an effect clip of "hv_sounds"; the content check refuses a clip the bundle does not hold.</summary>
public sealed class SoundNameAttribute() : TableKeyAttribute("sound", "@" + nameof(AssetBundleNames.hv_sounds), "AudioClip");
