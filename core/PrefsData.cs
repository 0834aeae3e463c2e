using System.Collections;

public static partial class Prefs
{
    /// <summary>One open store: a table of string keys to values, written back only by <see cref="Save"/>.</summary>
    public sealed class Data : IEnumerable
    {
        readonly string id;
        readonly bool temporary;
        Hashtable data;
        bool dirty;
        readonly int initialSize;

        /// <summary>
        /// Opens the store by reading its file. A missing, short or unreadable file gives an empty store
        /// (an unreadable one is logged and kept beside the store as ".bad" before a save replaces it).
        /// </summary>
        public Data(string id, bool temporary = false)
        {
            ArgumentNullException.ThrowIfNull(id);
            this.id = id;
            this.temporary = temporary;
            byte[]? bytes = null;
            try
            {
                bytes = Read(id, temporary);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                CoreLog.Error("Prefs: can't read store " + id + ": " + e.Message);
            }
            initialSize = bytes?.Length ?? 256;
            data = Decode(bytes) ?? new OrderedHashtable(16);
        }

        public string Id => id;
        public bool Temporary => temporary;
        /// <summary>Whether the content changed since it was read or last saved.</summary>
        public bool Dirty => dirty;
        /// <summary>Length of the file read at opening (256 when there was none); sizes the next save.</summary>
        public int InitialSize => initialSize;
        public int Count => data.Count;

        Hashtable? Decode(byte[]? bytes)
        {
            if (bytes == null) return null;
            try
            {
                if (BinMsg.Decode(bytes) is Hashtable table) return table;
                if (bytes.Length >= 7) CoreLog.Warning("Prefs: store " + id + " doesn't hold a table; it opens empty");
                return null;
            }
            catch (BinMsgException e)
            {
                CoreLog.Error("Prefs: store " + id + " can't be decoded and opens empty: " + e.Message);
                KeepBadCopy();
                return null;
            }
        }

        void KeepBadCopy()
        {
            try
            {
                var path = GetPath(id, temporary);
                File.Copy(path, path + ".bad", overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                CoreLog.Warning("Prefs: can't keep a copy of store " + id + ": " + e.Message);
            }
        }

        /// <summary>The stored value when it is a <typeparamref name="T"/>, otherwise <paramref name="defaultValue"/>; never fails.</summary>
        public T Get<T>(string key, T defaultValue) => data.Get(key, defaultValue);

        /// <summary>The stored value; the zero value when missing or null; a <see cref="HashtableExtensions.TypeMismatchException"/> for a value of another kind.</summary>
        public T? Get<T>(string key) => data.Get<T>(key);

        public void Set(string key, object? value)
        {
            ArgumentNullException.ThrowIfNull(key);
            data[key] = value;
            dirty = true;
        }

        public object? this[string key]
        {
            get => data[key];
            set => Set(key, value);
        }

        /// <summary>Whether the key is present, also with a null value.</summary>
        public bool HasKey(string key) => data.ContainsKey(key);

        /// <summary>Removes the key; on a non-empty store this marks it changed even when the key was absent.</summary>
        public void DeleteKey(string key)
        {
            ArgumentNullException.ThrowIfNull(key);
            if (data.Count == 0) return;
            data.Remove(key);
            dirty = true;
        }

        public void DeleteAll()
        {
            if (data.Count == 0) return;
            data.Clear();
            dirty = true;
        }

        /// <summary>Replaces the whole content with the table itself; nothing happens when both are empty.</summary>
        public void SetData(Hashtable? table)
        {
            if (data.Count == 0 && (table == null || table.Count == 0)) return;
            data = table ?? new OrderedHashtable(16);
            dirty = true;
        }

        /// <summary>The content table itself; changes made through it don't mark the store.</summary>
        public Hashtable GetData() => data;

        public IDictionaryEnumerator GetEnumerator() => data.GetEnumerator();
        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        internal void MarkChanged() => dirty = true;

        /// <summary>
        /// Writes the whole table when it changed. A failure (a value the format can't hold, a file system
        /// error, an empty id) is raised and leaves the store marked, so a later save tries again.
        /// </summary>
        public void Save()
        {
            if (!dirty) return;
            var bytes = BinMsg.Encode(data, initialSize + 32);
            Write(id, bytes, temporary);
            dirty = false;
        }
    }
}
