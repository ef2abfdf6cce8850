using System.Text;
using System.Text.Json;

namespace Hexhold.Desktop.Window;

/// <summary>The set of codepoints the UI font atlas is built with.</summary>
public static class GlyphSet
{
    // Frequent characters and UI punctuation, so text composed at run time rarely misses a glyph.
    public const string Common =
        "的一是不了人我在有他这中大来上国个到说们为子和你地出道也时年得就那要下以生会自着去之过家学对可她里后小么心多天而能好都然没日于起还发成事只作当想看文无开手十用主行方又如前所本见经头面公同三已老从动两长知民样现分将外但身些与高意进把法此实回二理美点月明其种声全工己话儿者向情部正名定女问力机给等几很业最间新什打便位因重被走电四第门相次东政海口使教西再平真听世气信北少关并内加化由却代军产入先山五太水万市眼体别处总才场师书比住员九笑性通目华报立马命张活难神数件安表原车白应路期叫死常提感金何更反合放做系计或司利受光王果亲界及今京务制解各任至清物台象记边共风战干接它许八特觉望直服毛林题建南度统色字请交爱让认算论百吃义科怎元社术结六功指思非流每青管夫连远资队跟带花快条院变联言权往展该领传近留红治决周保达办运武半候七必城父强步完革深区即求品士转量空甚众技轻程告江语英基派满式李息写呢识极令黄德收脸钱党倒未持取设始版双历越史商千片容研像找友孩站广改议形委早房音火际则首单据导影失拿网香似斯专石若兵弟谁校读志飞观争究包组造落视济喜离虽坏兴急乐维级团城堡塔兵营矿磨坊森木材石头粮食金币建筑升级攻击防守胜利失败暂停继续重新开始返回菜单设置声音音乐语言简体繁體退出确定取消玩家电脑敌人友军单位工人士兵骑弓箭手法关卡难度简单普通困难领土格子地图速度时间分数奖励完成进度足够没有需要购买解锁已满最大人口上限生产训练招募派遣撤退占领摧毁修理移动选择点击拖动缩放旋转帮助提示教程欢迎";
    public const string Punctuation = "，。！？：；、“”‘’（）《》【】…—·～％＋－×÷＝０１２３４５６７８９";

    public static bool IsCjk(int cp) =>
        (cp >= 0x3000 && cp <= 0x303F) || (cp >= 0x3400 && cp <= 0x4DBF) || (cp >= 0x4E00 && cp <= 0x9FFF) ||
        (cp >= 0xF900 && cp <= 0xFAFF) || (cp >= 0xFF00 && cp <= 0xFFEF) || (cp >= 0x2000 && cp <= 0x206F) ||
        (cp >= 0x20000 && cp <= 0x2FA1F);

    /// <summary>ASCII, Latin-1 letters, the fixed common sets and every character of <paramref name="texts"/>.</summary>
    public static SortedSet<int> Build(IEnumerable<string> texts)
    {
        var set = new SortedSet<int>();
        for (int c = 32; c < 127; c++) set.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) set.Add(c);
        AddAll(set, Common, cjkOnly: false);
        AddAll(set, Punctuation, cjkOnly: false);
        foreach (var t in texts) AddAll(set, t, cjkOnly: false);
        return set;
    }

    public static void AddAll(ISet<int> set, string text, bool cjkOnly)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            else if (char.IsSurrogate(text[i])) continue;
            if (cp < 32) continue;
            if (!cjkOnly || IsCjk(cp)) set.Add(cp);
        }
    }

    /// <summary>
    /// The texts the game may show: every string value of every content file (labels, text meshes,
    /// input defaults, translations) and, when run from a checkout, the Chinese of the game's sources
    /// (messages composed in code). Unreadable files are skipped: a missing glyph only costs a late rebuild.
    /// </summary>
    public static IEnumerable<string> ScanTexts(IEnumerable<string> roots)
    {
        foreach (var root in roots.Distinct())
        {
            if (!Directory.Exists(root)) continue;
            List<string> files;
            try
            {
                // Build output folders are skipped by their place inside the root, so a game installed
                // under some ".../bin/..." folder still reads its content.
                files = Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories)
                    .Concat(Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
                    .Where(f => !IsBuildOutput(Path.GetRelativePath(root, f)))
                    .ToList();
            }
            catch (Exception) { continue; }
            // Read and parsed a few files at a time (the window opens meanwhile), handed on in file order.
            foreach (var texts in files.AsParallel().AsOrdered().WithDegreeOfParallelism(Math.Clamp(Environment.ProcessorCount, 1, 4)).Select(TextsOf))
                foreach (var t in texts) yield return t;
        }
    }

    private static IReadOnlyList<string> TextsOf(string file)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception) { return Array.Empty<string>(); }
        if (file.EndsWith(".cs", StringComparison.Ordinal)) return new[] { CjkOf(Decode(bytes)) };
        // The string values straight from the bytes (no text made of the whole file, no document built).
        var found = new List<string>();
        try
        {
            var json = bytes.AsSpan();
            if (json.StartsWith(Encoding.UTF8.Preamble)) json = json[Encoding.UTF8.Preamble.Length..];
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            while (reader.Read()) if (reader.TokenType == JsonTokenType.String) found.Add(reader.GetString()!);
        }
        catch (JsonException) { found.Clear(); found.Add(Decode(bytes)); }
        return found;
    }

    // As File.ReadAllText reads UTF-8: a byte-order mark is dropped.
    private static string Decode(byte[] bytes) => Encoding.UTF8.GetString(bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? bytes.AsSpan(Encoding.UTF8.Preamble.Length) : bytes);

    private static bool IsBuildOutput(string relative)
    {
        var parts = relative.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        for (int i = 0; i < parts.Length - 1; i++) if (parts[i] is "bin" or "obj") return true;
        return false;
    }

    private static string CjkOf(string text)
    {
        var sb = new StringBuilder();
        foreach (var ch in text) if (IsCjk(ch) || char.IsSurrogate(ch)) sb.Append(ch);
        return sb.ToString();
    }

    /// <summary>Every string value of a content file (comments and trailing commas allowed); the raw text if it does not parse.</summary>
    public static IEnumerable<string> JsonStrings(string json)
    {
        var found = new List<string>();
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            Collect(doc.RootElement, found);
        }
        catch (JsonException) { found.Clear(); found.Add(json); }
        return found;
    }

    private static void Collect(JsonElement e, List<string> into)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String: into.Add(e.GetString()!); break;
            case JsonValueKind.Array: foreach (var x in e.EnumerateArray()) Collect(x, into); break;
            case JsonValueKind.Object: foreach (var p in e.EnumerateObject()) Collect(p.Value, into); break;
        }
    }

    /// <summary>content/ and src/ of the checkout this program runs from, if it runs from one.</summary>
    public static List<string> DefaultScanRoots(string? contentDir)
    {
        var roots = new List<string>();
        if (!string.IsNullOrEmpty(contentDir)) roots.Add(Path.GetFullPath(contentDir));
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Hexhold.sln")))
            {
                roots.Add(Path.Combine(dir.FullName, "content"));
                roots.Add(Path.Combine(dir.FullName, "src"));
                break;
            }
        }
        return roots;
    }
}
