/*
 * The native side of the host-call boundary. A managed function must never raise a Lua error itself: the longjmp
 * (or unwind) would cross managed frames. Host closures are C functions from this file instead: they call the managed
 * dispatcher, and when it reports failure they raise the message from this C frame, after managed code has returned.
 *
 * This object is loaded into the link namespace of one runtime, so the Lua symbols below bind to that runtime. It is
 * built without any Lua header: the few declarations it needs follow the Lua 5.1 reference manual.
 */
#include <stddef.h>
#include <stdint.h>

typedef struct lua_State lua_State;

#define LUA_GLOBALSINDEX (-10002)
#define lua_upvalueindex(i) (LUA_GLOBALSINDEX - (i))
#define LUA_TNIL 0
#define LUA_TLIGHTUSERDATA 2
#define LUA_TNUMBER 3
#define LUA_TUSERDATA 7

extern int lua_gettop(lua_State *L);
extern void lua_settop(lua_State *L, int idx);
extern void lua_pushvalue(lua_State *L, int idx);
extern void lua_remove(lua_State *L, int idx);
extern void lua_insert(lua_State *L, int idx);
extern int lua_type(lua_State *L, int idx);
extern int lua_toboolean(lua_State *L, int idx);
extern double lua_tonumber(lua_State *L, int idx);
extern void *lua_touserdata(lua_State *L, int idx);
extern size_t lua_objlen(lua_State *L, int idx);
extern void lua_pushnumber(lua_State *L, double n);
extern void lua_rawget(lua_State *L, int idx);
extern const char *lua_getupvalue(lua_State *L, int funcindex, int n);
extern void lua_concat(lua_State *L, int n);
extern void lua_call(lua_State *L, int nargs, int nresults);
extern int lua_error(lua_State *L);
extern void luaL_where(lua_State *L, int lvl);
extern int luaL_error(lua_State *L, const char *fmt, ...);
extern int lua_gc(lua_State *L, int what, int data);

typedef void *(*lua_Alloc)(void *ud, void *ptr, size_t osize, size_t nsize);
extern lua_Alloc lua_getallocf(lua_State *L, void **ud);
extern void lua_setallocf(lua_State *L, lua_Alloc f, void *ud);

typedef struct lua_Debug lua_Debug;
typedef void (*lua_Hook)(lua_State *L, lua_Debug *ar);
extern int lua_sethook(lua_State *L, lua_Hook func, int mask, int count);

#define LUA_GCCOUNT 3
#define LUA_GCCOUNTB 4
#define LUA_MASKCOUNT (1 << 3)

#define EXPORT __attribute__((visibility("default")))

/* Runs host function `slot` on the stack as it is. Returns its result count, or -1 with the message as the only value. */
typedef int (*dispatch_fn)(lua_State *L, int slot);
/* Read and write number member `id` of the host object behind a userdata payload; status 1 means "use the host function". */
typedef double (*number_get_fn)(int id, void *payload, int *status);
typedef void (*number_set_fn)(int id, void *payload, double value, int *status);

static dispatch_fn dispatch;
static number_get_fn number_get;
static number_set_fn number_set;

EXPORT void shim_init(dispatch_fn entry, number_get_fn get, number_set_fn set)
{
    dispatch = entry;
    number_get = get;
    number_set = set;
}

/* Raises the message on top, prefixed with the position of the function `level` calls up, as error(msg, level) does. */
static int raise_at(lua_State *L, int level)
{
    luaL_where(L, level);
    lua_insert(L, -2);
    lua_concat(L, 2);
    return lua_error(L);
}

/* ---- Limits of one state: its heap size and the watchdog's interrupt ---- */

/* Shared with the managed side (LuaLimits), field for field; every field is eight bytes. */
struct limits {
    lua_Alloc alloc;          /* the runtime's own allocator and its data */
    void *ud;
    size_t used;              /* bytes in use */
    size_t limit;             /* 0: none */
    int64_t armed;            /* the limit holds only while Lua code runs under a host call, never in managed code */
    int64_t call;             /* the outermost host call running now, 0 when none */
    int64_t interrupt;        /* the call the watchdog wants stopped */
    int64_t permanent_hook;   /* the hook stays set between calls (PUC, whose coroutines copy it when created) */
};

static void *limited_alloc(void *ud, void *ptr, size_t osize, size_t nsize)
{
    struct limits *lim = ud;
    if (ptr == NULL) osize = 0;
    if (nsize > osize && lim->armed && lim->limit && lim->used + (nsize - osize) > lim->limit) return NULL;
    void *p = lim->alloc(lim->ud, ptr, osize, nsize);
    if (p != NULL || nsize == 0) lim->used += nsize - osize;
    return p;
}

static struct limits *limits_of(lua_State *L)
{
    void *ud;
    return lua_getallocf(L, &ud) == limited_alloc ? ud : NULL;
}

/* Puts the allocator of `lim` between the state and the runtime's own allocator. */
EXPORT void shim_limits_attach(lua_State *L, struct limits *lim)
{
    lim->alloc = lua_getallocf(L, &lim->ud);
    lim->used = (size_t)lua_gc(L, LUA_GCCOUNT, 0) * 1024 + (size_t)lua_gc(L, LUA_GCCOUNTB, 0);
    lua_setallocf(L, limited_alloc, lim);
}

/* Gives the state its own allocator back, before it is closed: the runtime frees its heap by recognising it. */
EXPORT void shim_limits_detach(lua_State *L, struct limits *lim)
{
    lua_setallocf(L, lim->alloc, lim->ud);
}

static void watchdog_hook(lua_State *L, lua_Debug *ar)
{
    (void)ar;
    struct limits *lim = limits_of(L);
    if (lim == NULL) return;
    if (lim->interrupt != 0 && lim->interrupt == lim->call) {
        /* From now on every instruction of this thread fails, so a script's pcall cannot swallow the interrupt. */
        lua_sethook(L, watchdog_hook, LUA_MASKCOUNT, 1);
        luaL_error(L, "script interrupted: the call from the host ran longer than its time limit");
    }
    else if (!lim->permanent_hook)
        lua_sethook(L, NULL, 0, 0);
}

/* Sets the watchdog's count hook (count 0 clears it); from another thread too, as a signal handler may. */
EXPORT void shim_watchdog_hook(lua_State *L, int count)
{
    if (count > 0) lua_sethook(L, watchdog_hook, LUA_MASKCOUNT, count);
    else lua_sethook(L, NULL, 0, 0);
}

static int run(lua_State *L, int slot, int level)
{
    struct limits *lim = limits_of(L);
    int64_t armed = 0;
    if (lim) {
        armed = lim->armed;
        lim->armed = 0;
    }
    int n = dispatch(L, slot);
    if (lim) lim->armed = armed;
    return n >= 0 ? n : raise_at(L, level);
}

static int slot_of(lua_State *L, int idx) { return (int)(intptr_t)lua_touserdata(L, idx); }

/* A host closure called by scripts: upvalue 1 is its slot; errors point at the calling line. */
EXPORT int shim_host_call(lua_State *L) { return run(L, slot_of(L, lua_upvalueindex(1)), 1); }

/* A host closure called by a Lua metamethod: errors point at the line that triggered the metamethod. */
EXPORT int shim_host_call_meta(lua_State *L) { return run(L, slot_of(L, lua_upvalueindex(1)), 2); }

/*
 * Member tables of the native metamethods hold methods as host closures, and getters and setters as a light userdata
 * that packs the host function's slot (low 32 bits) and, for a number member, its id plus one (high 32 bits).
 */
static int member_slot(lua_State *L, int idx) { return (int)(uint32_t)(uintptr_t)lua_touserdata(L, idx); }
static int member_number(lua_State *L, int idx) { return (int)((uintptr_t)lua_touserdata(L, idx) >> 32) - 1; }

/* First sight of a key: the resolver (upvalue 3, a host closure) binds it, with the stack as its arguments. */
static int bind(lua_State *L, int table, int top)
{
    lua_settop(L, top);
    lua_getupvalue(L, lua_upvalueindex(3), 1);
    int slot = slot_of(L, -1);
    lua_settop(L, top);
    int bound = run(L, slot, 1) > 0 && lua_toboolean(L, -1);
    lua_settop(L, top);
    if (!bound) return LUA_TNIL;
    lua_pushvalue(L, 2);
    lua_rawget(L, lua_upvalueindex(table));
    return lua_type(L, -1);
}

/*
 * Pushes the member for key 2 from the table at upvalue `table` onto a stack of `top` values, binding it first if
 * needed, and returns its Lua type; LUA_TNIL when there is none.
 */
static int find(lua_State *L, int table, int top)
{
    lua_pushvalue(L, 2);
    lua_rawget(L, lua_upvalueindex(table));
    int type = lua_type(L, -1);
    return type != LUA_TNIL ? type : bind(L, table, top);
}

/*
 * __index of host objects. Upvalues: methods and getters (one table), setters, the resolver, and the function
 * that reports a missing setter. A method is returned as it is; a getter runs with the object. The found member is
 * read from the top, since a script may call the metamethod by hand with more arguments than the two it expects.
 */
EXPORT int shim_instance_index(lua_State *L)
{
    int type = find(L, 1, 2);
    if (type != LUA_TLIGHTUSERDATA) return type != LUA_TNIL;
    int id = member_number(L, -1);
    if (id >= 0 && lua_type(L, 1) == LUA_TUSERDATA) {
        int status;
        double v = number_get(id, lua_touserdata(L, 1), &status);
        if (!status) {
            lua_pushnumber(L, v);
            return 1;
        }
    }
    int slot = member_slot(L, -1);
    lua_settop(L, 1);
    return run(L, slot, 1);
}

/* __newindex of host objects: runs the setter with the object and the value. */
EXPORT int shim_instance_newindex(lua_State *L)
{
    if (find(L, 2, 3) == LUA_TNIL) {
        lua_pushvalue(L, lua_upvalueindex(4));
        lua_pushvalue(L, 2);
        lua_call(L, 1, 0);
        return 0;
    }
    int id = member_number(L, -1);
    if (id >= 0 && lua_type(L, 1) == LUA_TUSERDATA && lua_type(L, 3) == LUA_TNUMBER) {
        int status;
        number_set(id, lua_touserdata(L, 1), lua_tonumber(L, 3), &status);
        if (!status) return 0;
    }
    int slot = member_slot(L, -1);
    lua_settop(L, 3);
    lua_remove(L, 2);
    return run(L, slot, 1);
}

/* ---- Host object lookup ---- */

/* The payload of the full userdata at `idx` when it is exactly `size` bytes long, else NULL: one call for the managed side. */
EXPORT void *shim_block(lua_State *L, int idx, size_t size)
{
    void *p = lua_touserdata(L, idx);
    return p && lua_objlen(L, idx) == size ? p : NULL;
}
