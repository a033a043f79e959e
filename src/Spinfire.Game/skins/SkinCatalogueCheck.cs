/*
 * Checks the loaded skin and page records in LoadCatalogue before they replace the class-level
 * catalogue, so a refused set leaves the previous arrays and list in place. Check goes through the
 * skins first, collecting ids and looking for the default one, then tests the page entries against
 * those skins. The first break throws and ends the check. SelectSkinManager relies on this when it
 * uses the default skin without a null test.
 */
namespace Spinfire.Game.Skins;

/// <summary>The invariants the shipped skin records must keep; a break is refused with one line naming the file.</summary>
public static class SkinCatalogueCheck
{
    public static void Check(IReadOnlyList<ScriptableSkin> skins, IReadOnlyList<ScriptableSkinPage> pages)
    {
        // Ordinal comparison matches the == in getSkinById, which returns the first hit; a second
        // skin with the same id could never be reached.
        var ids = new HashSet<string>(StringComparer.Ordinal);
        bool hasDefault = false;
        foreach (var s in skins)
        {
            var file = File(SelectSkinManager.SkinsPath, s.name);
            if (string.IsNullOrEmpty(s.productId)) throw new ContentException(file, "", "productId", "a skin needs an id");
            if (!ids.Add(s.productId)) throw new ContentException(file, "", "productId", $"the id '{s.productId}' is used by another skin");
            if (s.productId == SelectSkinManager.DEFAULT_SKIN_ID) hasDefault = true;
            // Only too few colours are refused; extra ones pass, since SkinPaint.Fires stops at
            // the shorter of images and colours.
            if (s.colorsFire.Count < SelectSkinManager.FireImages)
                throw new ContentException(file, "", "colorsFire", $"needs at least {SelectSkinManager.FireImages} fire colours, has {s.colorsFire.Count}");
            if (s.sprite == null) throw new ContentException(file, "", "sprite", "a skin needs a ball picture");
            if (s.propulsor == null) throw new ContentException(file, "", "propulsor", "a skin needs a propulsor picture");
            if (string.IsNullOrWhiteSpace(s.skinName)) throw new ContentException(file, "", "skinName", "a skin needs a name to show in the shop");
        }
        if (!hasDefault)
            throw new ContentException("content/resources/" + SelectSkinManager.SkinsPath, "", "", $"no skin has the id '{SelectSkinManager.DEFAULT_SKIN_ID}'");
        if (pages.Count == 0)
            throw new ContentException("content/resources/" + SelectSkinManager.PagesPath, "", "", "the shop needs at least one page");
        foreach (var p in pages)
        {
            for (int i = 0; i < p.skins.Count; i++)
            {
                var s = p.skins[i];
                bool known = false;
                // Equal ids are enough, because RenderSkinPage looks a page's skin up by productId
                // and does not need the same object.
                foreach (var k in skins)
                    if (ReferenceEquals(k, s) || k.productId == s.productId) { known = true; break; }
                if (!known)
                    throw new ContentException(File(SelectSkinManager.PagesPath, p.name), "", $"skins[{i}]", $"'{s.productId}' is not a skin under {SelectSkinManager.SkinsPath}");
            }
        }
    }

    private static string File(string folder, string name) => $"content/resources/{folder}/{name}.json";
}
