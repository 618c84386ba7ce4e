/*
 * Native side of the ZoHost script binding layer.
 *
 * LuaJIT raises errors by unwinding with the compiler's unwind tables. Managed frames have
 * none, so an error must never be raised while a managed frame is on the way. Every managed
 * callback is therefore reached through zh_trampoline: the managed dispatcher catches
 * everything, pushes the error message and returns a negative count, and the error is raised
 * here, from C, after the managed frame has returned.
 *
 * The rest are small helpers that either cannot raise (and so may be called from managed code
 * at any time) or are run under lua_pcall/lua_cpcall by the managed side.
 *
 * Only the Lua API functions used here are declared; they resolve against LuaJIT, which the
 * managed side loads with RTLD_GLOBAL before loading this library.
 */
#define _GNU_SOURCE
#include <stddef.h>
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <errno.h>
#include <inttypes.h>
#include <pthread.h>
#include <time.h>

typedef struct lua_State lua_State;
typedef int (*lua_CFunction)(lua_State *L);
typedef double lua_Number;
typedef void *(*lua_Alloc)(void *ud, void *ptr, size_t osize, size_t nsize);
typedef struct lua_Debug {
    int event;
    const char *name, *namewhat, *what, *source;
    int currentline, nups, linedefined, lastlinedefined;
    char short_src[60];
    int i_ci;
} lua_Debug;
typedef void (*lua_Hook)(lua_State *L, lua_Debug *ar);

extern void *lua_touserdata(lua_State *L, int idx);
extern void lua_pushlightuserdata(lua_State *L, void *p);
extern void lua_pushcclosure(lua_State *L, lua_CFunction fn, int n);
extern void lua_pushnumber(lua_State *L, lua_Number n);
extern void lua_pushnil(lua_State *L);
extern void lua_pushboolean(lua_State *L, int b);
extern void lua_pushlstring(lua_State *L, const char *s, size_t len);
extern void lua_pushstring(lua_State *L, const char *s);
extern const char *lua_pushfstring(lua_State *L, const char *fmt, ...);
extern void lua_pushvalue(lua_State *L, int idx);
extern void lua_insert(lua_State *L, int idx);
extern void lua_remove(lua_State *L, int idx);
extern void lua_replace(lua_State *L, int idx);
extern void lua_settop(lua_State *L, int idx);
extern int lua_gettop(lua_State *L);
extern int lua_type(lua_State *L, int idx);
extern const char *lua_typename(lua_State *L, int t);
extern double lua_tonumber(lua_State *L, int idx);
extern const char *lua_tolstring(lua_State *L, int idx, size_t *len);
extern size_t lua_objlen(lua_State *L, int idx);
extern int lua_error(lua_State *L);
extern void lua_createtable(lua_State *L, int narr, int nrec);
extern void lua_setfield(lua_State *L, int idx, const char *k);
extern void lua_rawget(lua_State *L, int idx);
extern void lua_rawset(lua_State *L, int idx);
extern void lua_rawgeti(lua_State *L, int idx, int n);
extern void lua_rawseti(lua_State *L, int idx, int n);
extern int lua_rawequal(lua_State *L, int a, int b);
extern int lua_getmetatable(lua_State *L, int idx);
extern int lua_setmetatable(lua_State *L, int idx);
extern void *lua_newuserdata(lua_State *L, size_t sz);
extern void lua_concat(lua_State *L, int n);
extern int luaL_ref(lua_State *L, int t);
extern int luaL_argerror(lua_State *L, int narg, const char *extramsg);
extern int luaL_error(lua_State *L, const char *fmt, ...);
extern void luaL_where(lua_State *L, int lvl);
extern int luaL_callmeta(lua_State *L, int obj, const char *e);
extern void luaL_traceback(lua_State *L, lua_State *L1, const char *msg, int level);
extern lua_CFunction lua_atpanic(lua_State *L, lua_CFunction panicf);
extern void lua_call(lua_State *L, int nargs, int nresults);
extern int lua_pcall(lua_State *L, int nargs, int nresults, int errfunc);
extern void lua_getfield(lua_State *L, int idx, const char *k);
extern lua_CFunction lua_tocfunction(lua_State *L, int idx);
extern int lua_sethook(lua_State *L, lua_Hook func, int mask, int count);
extern int lua_getstack(lua_State *L, int level, lua_Debug *ar);
extern int lua_getinfo(lua_State *L, const char *what, lua_Debug *ar);
extern lua_Alloc lua_getallocf(lua_State *L, void **ud);
extern void lua_setallocf(lua_State *L, lua_Alloc f, void *ud);
extern int lua_gc(lua_State *L, int what, int data);
extern int lua_cpcall(lua_State *L, lua_CFunction func, void *ud);

#define ZH_REGISTRYINDEX (-10000)
#define ZH_GLOBALSINDEX (-10002)
#define ZH_UPVALUE(i) (ZH_GLOBALSINDEX - (i))
#define ZH_TNIL 0
#define ZH_TNUMBER 3
#define ZH_TSTRING 4
#define ZH_TTABLE 5
#define ZH_TUSERDATA 7
#define ZH_TFUNCTION 6
#define ZH_MULTRET (-1)
#define ZH_MASKCALL 1
#define ZH_MASKRET 2
#define ZH_MASKCOUNT 8

/* ---- C stack guard --------------------------------------------------------------------- */

/* LuaJIT bounds its own stack but not the C stack: a script recursing through a C function
 * that calls back into Lua (string.gsub with a function, nested coroutine resumes, lpeg
 * function captures, calls into the host that call back) grows the thread's stack by up to
 * several kilobytes a level until the process dies. Those ways in check how much stack is
 * left and raise a Lua error instead, while enough remains for the host's own frames. */
static __thread char *zh_cfloor __attribute__((tls_model("initial-exec")));

/* Sets the lowest stack address the guarded calls may reach on the calling thread. */
static void zh_setfloor(void)
{
    pthread_attr_t a;
    void *base;
    size_t size;
    if (zh_cfloor != NULL || pthread_getattr_np(pthread_self(), &a) != 0)
        return;
    if (pthread_attr_getstack(&a, &base, &size) == 0) {
        size_t reserve = size / 4;
        if (reserve < 256 * 1024)
            reserve = 256 * 1024;
        if (reserve > 2 * 1024 * 1024)
            reserve = 2 * 1024 * 1024;
        if (size > 2 * reserve)
            zh_cfloor = (char *)base + reserve;
    }
    pthread_attr_destroy(&a);
}

static inline int zh_deep(void)
{
    return zh_cfloor != NULL && (char *)__builtin_frame_address(0) < zh_cfloor;
}

static int zh_overflow(lua_State *L, const char *through)
{
    return luaL_error(L, "stack overflow (calls nested too deep through %s)", through);
}

/* Calls upvalue 1 (the original function) with every argument; returns all its results. */
static int zh_callfirst(lua_State *L)
{
    int n = lua_gettop(L);
    lua_pushvalue(L, ZH_UPVALUE(1));
    lua_insert(L, 1);
    lua_call(L, n, ZH_MULTRET);
    return lua_gettop(L);
}

/* A guarded library function: upvalue 1 the original, upvalue 2 its name; upvalue 3 true
 * when the original is a plain C function that can be run in this frame (so its argument
 * errors keep naming it), else it is called. */
static int zh_guarded(lua_State *L)
{
    if (zh_deep())
        return zh_overflow(L, lua_tolstring(L, ZH_UPVALUE(2), NULL));
    if (lua_type(L, ZH_UPVALUE(3)) != ZH_TNIL)
        return ((lua_CFunction)lua_touserdata(L, ZH_UPVALUE(3)))(L);
    return zh_callfirst(L);
}

/* Pushes the guarded form of the function on top (replacing it). */
static void zh_pushguarded(lua_State *L, const char *name, int direct)
{
    lua_pushstring(L, name);
    if (direct)
        lua_pushlightuserdata(L, (void *)lua_tocfunction(L, -2));
    else
        lua_pushnil(L);
    lua_pushcclosure(L, zh_guarded, 3);
}

/* Replaces t[field] of the table at idx (a negative index) by its guarded form. */
void zh_guardfield(lua_State *L, int idx, const char *field, const char *name, int direct)
{
    lua_getfield(L, idx, field);
    if (lua_type(L, -1) != ZH_TFUNCTION) {
        lua_settop(L, -2);
        return;
    }
    zh_pushguarded(L, name, direct);
    lua_setfield(L, idx - 1, field);
}

/* coroutine.resume: its one raised error, a wrong argument, is checked here, where the error
 * names the function and the caller's line; the original called from C could not. */
static int zh_guarded_resume(lua_State *L)
{
    if (zh_deep())
        return zh_overflow(L, "coroutine.resume");
    if (lua_type(L, 1) != 8 /* thread */)
        return luaL_argerror(L, 1, "coroutine expected");
    return zh_callfirst(L);
}

/* coroutine.wrap: the function it returns resumes the coroutine, so it is guarded too. */
static int zh_guarded_wrap(lua_State *L)
{
    lua_pushvalue(L, ZH_UPVALUE(1));
    lua_insert(L, 1);
    lua_call(L, lua_gettop(L) - 1, 1);
    zh_pushguarded(L, "a coroutine.wrap function", 0);
    return 1;
}

/* ---- the VM's control block ------------------------------------------------------------ */

/* Set while the thread runs Lua code (inside a call from the host and not in a host function
 * called back from it): only then may the VM raise errors where the host did not expect them. */
static __thread volatile int zh_in_vm __attribute__((tls_model("initial-exec")));

/* Once set, no thread leaves Lua code for the host again: the process is about to end from
 * another thread, which must not meet the main thread in the engine's objects. */
static volatile int zh_halt;

/* Waits while the process is being ended from another thread. */
static void zh_holdoff(void)
{
    struct timespec t = { 0, 1000000 };
    while (zh_halt)
        nanosleep(&t, NULL);
}

#define ZH_STOP_INTERRUPT 1
#define ZH_STOP_TIMELIMIT 2

/* One per VM: LuaJIT's own allocator wrapped with a byte count and an optional limit, and
 * what the host needs to stop running script code from another thread. */
typedef struct zh_ctl {
    lua_Alloc allocf;
    void *allocd;
    size_t used;
    size_t limit;              /* bytes; 0 for none */
    volatile int over;         /* the limit was hit: an eighth more until a full collection */
    lua_State *L;
    volatile int *in_vm;       /* the owning thread's flag */
    volatile int depth;        /* host calls into the VM under way */
    int timed;                 /* a time limit watches the calls: note when each begins */
    volatile unsigned seq;     /* counts outermost calls */
    volatile int64_t started;  /* monotonic milliseconds the outermost call began */
    volatile int stop;         /* ZH_STOP_* while running script code is to stop */
    volatile int limit_ms;     /* the time limit the stop was raised for */
    volatile unsigned stopped_seq;  /* the call the time limit last stopped */
    volatile int64_t next_due;      /* when it is stopped again, in ms since it began */
    volatile int64_t stop_at;       /* when the stop was raised */
    volatile unsigned stuck_seq;
    /* The debugger, while one is attached (zero otherwise: no hook is set for it). */
    int (*dbg_fn)(lua_State *L, int event, int line);
    unsigned char *dbg_lines;  /* a bit per line number that holds a breakpoint in some file */
    int dbg_nlines;
    int dbg_step;              /* ZH_STEP_* */
    lua_State *dbg_stepL;
    int dbg_stepdepth;
    volatile int dbg_pause;
    int dbg_caught, dbg_uncaught;   /* break on errors caught by pcall, and on the others */
    volatile int dbg_held;     /* stopped in the debugger: the time limit does not count it */
} zh_ctl;

#define ZH_STEP_NONE 0
#define ZH_STEP_IN 1
#define ZH_STEP_OVER 2
#define ZH_STEP_OUT 3
#define ZH_DBG_LINE 1
#define ZH_DBG_PAUSE 2
#define ZH_DBG_CAUGHT 3
#define ZH_DBG_UNCAUGHT 4
#define ZH_MASKLINE 4

static int64_t zh_now_ms(void)
{
    struct timespec t;
    clock_gettime(CLOCK_MONOTONIC, &t);
    return (int64_t)t.tv_sec * 1000 + t.tv_nsec / 1000000;
}

static void *zh_alloc(void *ud, void *ptr, size_t osize, size_t nsize)
{
    zh_ctl *c = (zh_ctl *)ud;
    size_t old = ptr == NULL ? 0 : osize;
    /* Growth past the limit fails only inside script code, where LuaJIT raises it as a
     * memory error; host code, which must not meet a Lua error, may overstep a little. Once
     * hit, the limit grows by an eighth (the garbage of what failed is not collected yet, and
     * the script's error handling needs memory too) until a full collection. */
    if (nsize > old && c->limit != 0 && zh_in_vm) {
        size_t limit = c->over ? c->limit + c->limit / 8 : c->limit;
        if (c->used - old + nsize > limit) {
            c->over = 1;
            return NULL;
        }
    }
    void *p = c->allocf(c->allocd, ptr, osize, nsize);
    if (p != NULL || nsize == 0)
        c->used = c->used - old + nsize;
    return p;
}

static int zh_fullgc(lua_State *L)
{
    lua_gc(L, 2, 0);
    return 0;
}

/* Wraps the allocator of a new state and makes the calling thread its owner. */
zh_ctl *zh_newctl(lua_State *L)
{
    zh_ctl *c = (zh_ctl *)calloc(1, sizeof(zh_ctl));
    if (c == NULL)
        return NULL;
    c->allocf = lua_getallocf(L, &c->allocd);
    c->L = L;
    c->in_vm = &zh_in_vm;
    zh_setfloor();
    /* What LuaJIT allocated before: its collector counts the same bytes. */
    c->used = (size_t)lua_gc(L, 3, 0) * 1024 + (size_t)lua_gc(L, 4, 0);
    lua_setallocf(L, zh_alloc, c);
    return c;
}

/* Call after lua_close. */
void zh_freectl(zh_ctl *c)
{
    free(c->dbg_lines);
    free(c);
}

void zh_setlimit(zh_ctl *c, size_t bytes)
{
    c->limit = bytes;
}

void zh_settimed(zh_ctl *c, int timed)
{
    c->timed = timed;
}

size_t zh_used(zh_ctl *c)
{
    return c->used;
}

/* Raises the stop as a script error at the running line. An interruption stays until the
 * host's outermost call returns, so a script that catches the error cannot carry on; the time
 * limit is one error, and another after each further limit the call runs. */
static void zh_dbg_apply(zh_ctl *c);

static void zh_stopnow(lua_State *L, zh_ctl *c)
{
    int why = c->stop;
    if (why != ZH_STOP_INTERRUPT) {
        /* One error per stop; a hook with nothing to stop was set a moment too late. */
        c->stop = 0;
        zh_dbg_apply(c);
        if (why == 0)
            return;
    }
    lua_Debug d;
    memset(&d, 0, sizeof d);
    const char *where = "";
    if (lua_getstack(L, 0, &d) && lua_getinfo(L, "Sln", &d) && d.currentline > 0)
        where = lua_pushfstring(L, "%s:%d: ", d.short_src, d.currentline);
    if (why == ZH_STOP_TIMELIMIT) {
        const char *fn = d.name != NULL ? lua_pushfstring(L, "function '%s'", d.name)
                       : d.linedefined > 0 ? lua_pushfstring(L, "the function at %s:%d", d.short_src, d.linedefined)
                       : "the main chunk";
        lua_pushfstring(L, "%sthe script call ran longer than the time limit of %d ms (in %s)", where, c->limit_ms, fn);
    } else {
        lua_pushfstring(L, "%sscript code interrupted: the player is quitting", where);
    }
    lua_error(L);
}

static void zh_hook(lua_State *L, lua_Debug *ar);

/* The hook the debugger needs now, or none: the line hook while a breakpoint, a step or a
 * pause waits, with the count hook for a pause (compiled loops aside, it fires soon). */
static void zh_dbg_apply(zh_ctl *c)
{
    if (c->stop != 0)
        return;
    int mask = 0;
    if (c->dbg_fn != NULL && (c->dbg_nlines > 0 || c->dbg_step != ZH_STEP_NONE || c->dbg_pause))
        mask = ZH_MASKLINE | (c->dbg_pause ? ZH_MASKCOUNT : 0);
    if (mask != 0)
        lua_sethook(c->L, zh_hook, mask, 1000);
    else
        lua_sethook(c->L, NULL, 0, 0);
    /* A stop raised from another thread meanwhile keeps its own hook. */
    if (c->stop != 0)
        lua_sethook(c->L, zh_hook, ZH_MASKCALL | ZH_MASKRET | ZH_MASKCOUNT, 1);
}

/* Frames on the thread's stack. */
int zh_depth(lua_State *L)
{
    lua_Debug d;
    int n = 0;
    while (lua_getstack(L, n, &d))
        n++;
    return n;
}

/* Hands an event to the debugger with the thread marked as out of script code (the VM is
 * held in the hook, as in a host function), so the heap limit and the quit guard treat it so. */
static int zh_dbg_call(zh_ctl *c, lua_State *L, int event, int line)
{
    int saved = zh_in_vm;
    zh_in_vm = 0;
    zh_holdoff();
    c->dbg_held = 1;
    int64_t held = zh_now_ms();
    int r = c->dbg_fn(L, event, line);
    c->started += zh_now_ms() - held;
    c->dbg_held = 0;
    zh_in_vm = saved;
    return r;
}

extern int lua_status(lua_State *L);

/* Whether the step under way ends at a line of thread L. In the thread stepped from: at the
 * frame or below it (over), below it (out). In another thread, a step over or out ends only
 * once the thread stepped from cannot come back to its frame: it ended, or returned to the
 * host; suspended, it goes on when resumed, and one that resumed this thread waits for it. */
int zh_dbg_stepends(zh_ctl *c, lua_State *L)
{
    switch (c->dbg_step) {
    case ZH_STEP_IN:
        return 1;
    case ZH_STEP_OVER:
    case ZH_STEP_OUT:
        if (L == c->dbg_stepL)
            return c->dbg_step == ZH_STEP_OVER ? zh_depth(L) <= c->dbg_stepdepth : zh_depth(L) < c->dbg_stepdepth;
        switch (lua_status(c->dbg_stepL)) {
        case 0:
            return zh_depth(c->dbg_stepL) == 0;
        case 1:
            return 0;
        default:
            return 1;
        }
    }
    return 0;
}

/* Decides, in C so that lines without breakpoints cost little, whether the debugger wants
 * this line. */
static void zh_dbg_line(zh_ctl *c, lua_State *L, lua_Debug *ar)
{
    int line = ar->currentline;
    if ((line >= 0 && line < c->dbg_nlines && (c->dbg_lines[line >> 3] & (1 << (line & 7)))) || zh_dbg_stepends(c, L))
        zh_dbg_call(c, L, ZH_DBG_LINE, line);
}

/* The one hook of a VM: a stop of the host (an interruption, the time limit) first, then the
 * debugger. */
static void zh_hook(lua_State *L, lua_Debug *ar)
{
    void *ud;
    lua_getallocf(L, &ud);
    zh_ctl *c = (zh_ctl *)ud;
    if (c->stop != 0) {
        zh_stopnow(L, c);
        return;
    }
    if (c->dbg_fn == NULL)
        return;
    if (c->dbg_pause) {
        c->dbg_pause = 0;
        zh_dbg_call(c, L, ZH_DBG_PAUSE, ar->currentline);
        zh_dbg_apply(c);
        return;
    }
    if (ar->event == 2 /* line */)
        zh_dbg_line(c, L, ar);
}

/* The host's way into Lua code: lua_pcall with the calling thread marked as in the VM. */
int zh_pcall(zh_ctl *c, int nargs, int nresults, int errfunc)
{
    lua_State *L = c->L;
    int saved = zh_in_vm;
    if (c->depth++ == 0) {
        c->seq++;
        if (c->timed)
            c->started = zh_now_ms();
    }
    zh_in_vm = 1;
    int status = lua_pcall(L, nargs, nresults, errfunc);
    zh_in_vm = saved;
    zh_holdoff();
    if (--c->depth == 0) {
        if (c->stop != 0) {
            c->stop = 0;
            zh_dbg_apply(c);
        }
        if (c->over) {
            /* Protected: finalizers may raise. */
            lua_cpcall(L, zh_fullgc, NULL);
            if (c->used <= c->limit)
                c->over = 0;
        }
    }
    return status;
}

static void zh_raisestop(zh_ctl *c, int why)
{
    c->stop = why;
    lua_sethook(c->L, zh_hook, ZH_MASKCALL | ZH_MASKRET | ZH_MASKCOUNT, 1);
}

/* From any thread: stops the script code running on the VM's thread, if any runs. Returns
 * 1 when it did. */
int zh_interrupt(zh_ctl *c)
{
    if (c->depth == 0 || !*c->in_vm || c->stop != 0)
        return 0;
    zh_raisestop(c, ZH_STOP_INTERRUPT);
    return 1;
}

/* From the watchdog thread: stops the outermost call when it has run longer than limit_ms,
 * and again after each further limit_ms. Returns the milliseconds it has run when it did,
 * else 0. */
int zh_watch(zh_ctl *c, int limit_ms)
{
    if (c->depth == 0 || c->stop != 0 || c->dbg_held)
        return 0;
    unsigned seq = c->seq;
    int64_t now = zh_now_ms(), ran = now - c->started;
    int64_t due = c->stopped_seq == seq ? c->next_due : limit_ms;
    if (ran < due || seq != c->seq)
        return 0;
    c->stopped_seq = seq;
    c->next_due = ran + limit_ms;
    c->limit_ms = limit_ms;
    c->stop_at = now;
    zh_raisestop(c, ZH_STOP_TIMELIMIT);
    return (int)ran;
}

/* From the watchdog thread: the milliseconds the outermost call has run when a stop of the
 * time limit has waited limit_ms without being raised (compiled code, which runs no hooks),
 * once per call; else 0. */
int zh_stuck(zh_ctl *c, int limit_ms)
{
    unsigned seq = c->seq;
    if (c->depth == 0 || c->stop != ZH_STOP_TIMELIMIT || c->stuck_seq == seq)
        return 0;
    int64_t now = zh_now_ms();
    if (now - c->stop_at < limit_ms || seq != c->seq)
        return 0;
    c->stuck_seq = seq;
    return (int)(now - c->started);
}

/* From another thread, when the process must end while the VM's thread may be stuck in
 * compiled script code (which runs no hooks): holds every thread off the host from now on,
 * and waits long enough for the VM threads' last change of zh_in_vm to be seen whatever the
 * store order. zh_inscript then tells whether a VM's thread is in script code, and so not
 * in the host's objects. */
void zh_halt_begin(void)
{
    zh_halt = 1;
    __atomic_thread_fence(__ATOMIC_SEQ_CST);
    struct timespec t = { 0, 50 * 1000000 };
    nanosleep(&t, NULL);
}

int zh_inscript(zh_ctl *c)
{
    return c->depth > 0 && *c->in_vm;
}

/* Lets threads back into the host after zh_halt_in_vm (when the process did not end). */
void zh_unhalt(void)
{
    zh_halt = 0;
}


/* ---- debugger -------------------------------------------------------------------------- */

extern int luaJIT_setmode(lua_State *L, int idx, int mode);
extern void lua_pushthread(lua_State *L);

/* Attaches the debugger's event function (NULL detaches it and drops every break). */
void zh_dbg_attach(zh_ctl *c, int (*fn)(lua_State *L, int event, int line))
{
    c->dbg_fn = fn;
    if (fn == NULL) {
        free(c->dbg_lines);
        c->dbg_lines = NULL;
        c->dbg_nlines = 0;
        c->dbg_step = ZH_STEP_NONE;
        c->dbg_pause = 0;
        c->dbg_caught = c->dbg_uncaught = 0;
    }
    zh_dbg_apply(c);
}

/* The lines that hold a breakpoint in some file, as a bit set of nlines bits (copied). */
void zh_dbg_lines(zh_ctl *c, const unsigned char *bits, int nlines)
{
    unsigned char *copy = NULL;
    if (nlines > 0) {
        copy = (unsigned char *)malloc((size_t)(nlines + 7) / 8);
        if (copy == NULL)
            nlines = 0;
        else
            memcpy(copy, bits, (size_t)(nlines + 7) / 8);
    }
    unsigned char *old = c->dbg_lines;
    c->dbg_lines = copy;
    c->dbg_nlines = nlines;
    free(old);
    zh_dbg_apply(c);
}

/* Steps from the frame the debugger stopped in: thread L with depth frames (the caller keeps
 * the thread alive until the step ends). */
void zh_dbg_step(zh_ctl *c, int mode, lua_State *L, int depth)
{
    c->dbg_step = mode;
    c->dbg_stepL = L;
    c->dbg_stepdepth = depth;
    zh_dbg_apply(c);
}

/* From any thread: stop at the next line or count of script code that runs. */
void zh_dbg_pause(zh_ctl *c)
{
    if (c->dbg_fn == NULL)
        return;
    c->dbg_pause = 1;
    zh_dbg_apply(c);
}

void zh_dbg_errors(zh_ctl *c, int caught, int uncaught)
{
    c->dbg_caught = caught;
    c->dbg_uncaught = uncaught;
}

/* The compiler off (and its code thrown away, since compiled code runs no hooks) or on again. */
void zh_dbg_jit(lua_State *L, int on)
{
    luaJIT_setmode(L, 0, on ? 0x0100 : 0x0200);
    if (!on)
        luaJIT_setmode(L, 0, 0);
}

/* The error handler of the debugger's pcall and xpcall: the debugger sees the error where it
 * was raised, then the error goes on unchanged (to the handler of xpcall in upvalue 1). */
static int zh_dbg_onerror(lua_State *L)
{
    void *ud;
    lua_getallocf(L, &ud);
    zh_ctl *c = (zh_ctl *)ud;
    if (c->dbg_fn != NULL && c->dbg_caught) {
        int top = lua_gettop(L);
        zh_dbg_call(c, L, ZH_DBG_CAUGHT, 0);
        lua_settop(L, top);
    }
    if (lua_type(L, ZH_UPVALUE(1)) != ZH_TNIL) {
        lua_pushvalue(L, ZH_UPVALUE(1));
        lua_insert(L, 1);
        lua_call(L, lua_gettop(L) - 1, 1);
    }
    return 1;
}

lua_CFunction zh_dbg_onerror_address(void)
{
    return zh_dbg_onerror;
}

/* The source name of the function at level of the thread's stack, or NULL. */
const char *zh_source(lua_State *L, int level)
{
    lua_Debug d;
    memset(&d, 0, sizeof d);
    if (!lua_getstack(L, level, &d) || !lua_getinfo(L, "S", &d))
        return NULL;
    return d.source;
}

/* Pushes the running thread (the main thread from the host). */
void zh_pushthread(lua_State *L)
{
    lua_pushthread(L);
}

/* ---- trampoline ------------------------------------------------------------------------ */

/* The managed dispatcher: calls the managed function fn with L, catching every exception.
 * Returns the result count, or one of the negative codes below with the error on top. */
typedef int (*zh_dispatch_fn)(lua_State *L, void *fn);
static zh_dispatch_fn zh_dispatch;

#define ZH_RAISE (-1)          /* raise the value on top as it is */
#define ZH_RAISE_WHERE (-2)    /* prefix the caller's position, then raise */
/* -3 and below: argument error for argument (-n - 2), the message on top */

/* Raises the error the dispatcher returned code n for (the message on top). */
static int zh_raise(lua_State *L, int n)
{
    if (n == ZH_RAISE_WHERE && lua_type(L, -1) == ZH_TSTRING) {
        luaL_where(L, 1);
        lua_insert(L, -2);
        lua_concat(L, 2);
    }
    if (n <= -3) {
        /* A string upvalue 2 names the function ("Class.Member") in front of the message. */
        if (lua_type(L, ZH_UPVALUE(2)) == ZH_TSTRING) {
            lua_pushvalue(L, ZH_UPVALUE(2));
            lua_pushstring(L, ": ");
            lua_pushvalue(L, -3);
            lua_concat(L, 3);
        }
        return luaL_argerror(L, -n - 2, lua_tolstring(L, -1, NULL));
    }
    return lua_error(L);
}

static __attribute__((noinline)) int zh_call(lua_State *L, void *fn)
{
    if (zh_deep())
        return zh_overflow(L, "calls into the host");
    int saved = zh_in_vm;
    zh_in_vm = 0;
    zh_holdoff();
    int n = zh_dispatch(L, fn);
    zh_in_vm = saved;
    if (n >= 0)
        return n;
    return zh_raise(L, n);
}

/* Finds the managed function in upvalue 1. */
static int zh_trampoline(lua_State *L)
{
    return zh_call(L, lua_touserdata(L, ZH_UPVALUE(1)));
}

/* Slot trampolines: reading upvalue 1 is a chain of dependent loads on every call, so each
 * managed function gets, while they last, a trampoline of its own that finds it in a static
 * table instead. A slot belongs to one function for the life of the process (the managed side
 * hands them out, the same for the function in every state); once they are all taken,
 * functions are pushed with zh_trampoline. */
#define ZH_SLOTS 4096
static void *zh_slot_fn[ZH_SLOTS];

#define ZH_X1(p) ZH_S(p##0) ZH_S(p##1) ZH_S(p##2) ZH_S(p##3) ZH_S(p##4) ZH_S(p##5) ZH_S(p##6) ZH_S(p##7) \
    ZH_S(p##8) ZH_S(p##9) ZH_S(p##a) ZH_S(p##b) ZH_S(p##c) ZH_S(p##d) ZH_S(p##e) ZH_S(p##f)
#define ZH_X2(p) ZH_X1(p##0) ZH_X1(p##1) ZH_X1(p##2) ZH_X1(p##3) ZH_X1(p##4) ZH_X1(p##5) ZH_X1(p##6) ZH_X1(p##7) \
    ZH_X1(p##8) ZH_X1(p##9) ZH_X1(p##a) ZH_X1(p##b) ZH_X1(p##c) ZH_X1(p##d) ZH_X1(p##e) ZH_X1(p##f)
#define ZH_X3(p) ZH_X2(p##0) ZH_X2(p##1) ZH_X2(p##2) ZH_X2(p##3) ZH_X2(p##4) ZH_X2(p##5) ZH_X2(p##6) ZH_X2(p##7) \
    ZH_X2(p##8) ZH_X2(p##9) ZH_X2(p##a) ZH_X2(p##b) ZH_X2(p##c) ZH_X2(p##d) ZH_X2(p##e) ZH_X2(p##f)

#define ZH_S(i) static int zh_slot_##i(lua_State *L) { return zh_call(L, zh_slot_fn[i]); }
ZH_X3(0x)
#undef ZH_S
#define ZH_S(i) zh_slot_##i,
static const lua_CFunction zh_slots[ZH_SLOTS] = { ZH_X3(0x) };
#undef ZH_S

int zh_slotcount(void)
{
    return ZH_SLOTS;
}

/* Gives slot to the managed function fn, before any closure of the slot is pushed. */
void zh_setslot(int slot, void *fn)
{
    zh_slot_fn[slot] = fn;
}

void zh_init(zh_dispatch_fn dispatch)
{
    zh_dispatch = dispatch;
}

/* Pushes a Lua function calling the managed function fn through the trampoline of slot (the
 * upvalue one for a slot of -1). The nup values on top of the stack become upvalues 2..nup+1
 * of the closure (upvalue 1 holds fn). */
void zh_pushfunction(lua_State *L, void *fn, int slot, int nup)
{
    lua_pushlightuserdata(L, fn);
    if (nup > 0)
        lua_insert(L, -(nup + 1));
    lua_pushcclosure(L, slot >= 0 && slot < ZH_SLOTS ? zh_slots[slot] : zh_trampoline, nup + 1);
}

lua_CFunction zh_trampoline_address(void)
{
    return zh_trampoline;
}

/* ---- errors ---------------------------------------------------------------------------- */

/* Error handler for lua_pcall: the message followed by the Lua stack traceback. */
static int zh_traceback(lua_State *L)
{
    void *ud;
    lua_getallocf(L, &ud);
    zh_ctl *c = (zh_ctl *)ud;
    if (c->dbg_fn != NULL && c->dbg_uncaught)
        zh_dbg_call(c, L, ZH_DBG_UNCAUGHT, 0);
    const char *msg = lua_tolstring(L, 1, NULL);
    if (msg == NULL) {
        if (luaL_callmeta(L, 1, "__tostring") && lua_type(L, -1) == ZH_TSTRING)
            msg = lua_tolstring(L, -1, NULL);
        else
            msg = lua_pushfstring(L, "(error object is a %s value)", lua_typename(L, lua_type(L, 1)));
    }
    luaL_traceback(L, L, msg, 1);
    return 1;
}

lua_CFunction zh_traceback_address(void)
{
    return zh_traceback;
}

static int zh_panic(lua_State *L)
{
    const char *msg = lua_tolstring(L, -1, NULL);
    fprintf(stderr, "unprotected Lua error: %s\n", msg ? msg : "(not a string)");
    fflush(stderr);
    return 0;
}

/* ---- 64-bit integers ------------------------------------------------------------------- */

static char zh_int64_key;   /* registry key of the int64 metatable */
static char zh_cache_key;   /* registry key of the object userdata cache */

static int zh_isint64(lua_State *L, int idx)
{
    /* The size first: object handles, the common userdata, are rejected in two calls. */
    if (lua_touserdata(L, idx) == NULL || lua_objlen(L, idx) != sizeof(int64_t) || !lua_getmetatable(L, idx))
        return 0;
    lua_pushlightuserdata(L, &zh_int64_key);
    lua_rawget(L, ZH_REGISTRYINDEX);
    int same = lua_rawequal(L, -1, -2);
    lua_settop(L, -3);
    return same;
}

/* Reads an int64 userdata; returns 0 (and leaves *out) when the value is not one. Never raises. */
int zh_toint64(lua_State *L, int idx, int64_t *out)
{
    if (!zh_isint64(L, idx))
        return 0;
    memcpy(out, lua_touserdata(L, idx), sizeof(int64_t));
    return 1;
}

void zh_pushint64(lua_State *L, int64_t v)
{
    void *p = lua_newuserdata(L, sizeof(int64_t));
    memcpy(p, &v, sizeof(int64_t));
    lua_pushlightuserdata(L, &zh_int64_key);
    lua_rawget(L, ZH_REGISTRYINDEX);
    lua_setmetatable(L, -2);
}

static int64_t zh_checkint64(lua_State *L, int idx)
{
    int64_t v;
    switch (lua_type(L, idx)) {
    case ZH_TNUMBER:
        return (int64_t)lua_tonumber(L, idx);
    case ZH_TSTRING: {
        const char *s = lua_tolstring(L, idx, NULL);
        char *end;
        errno = 0;
        long long r = strtoll(s, &end, 0);
        if (end == s || *end != '\0' || errno == ERANGE)
            luaL_argerror(L, idx, "not a 64-bit integer text");
        return (int64_t)r;
    }
    default:
        if (zh_toint64(L, idx, &v))
            return v;
        luaL_argerror(L, idx, lua_pushfstring(L, "int64 expected, got %s", lua_typename(L, lua_type(L, idx))));
        return 0;
    }
}

static int zh_int64_tostring(lua_State *L)
{
    char buf[32];
    snprintf(buf, sizeof buf, "%" PRId64, zh_checkint64(L, 1));
    lua_pushstring(L, buf);
    return 1;
}

static int zh_int64_new(lua_State *L) { zh_pushint64(L, zh_checkint64(L, 1)); return 1; }
static int zh_int64_tonumber(lua_State *L) { lua_pushnumber(L, (lua_Number)zh_checkint64(L, 1)); return 1; }
static int zh_int64_add(lua_State *L) { zh_pushint64(L, (int64_t)((uint64_t)zh_checkint64(L, 1) + (uint64_t)zh_checkint64(L, 2))); return 1; }
static int zh_int64_sub(lua_State *L) { zh_pushint64(L, (int64_t)((uint64_t)zh_checkint64(L, 1) - (uint64_t)zh_checkint64(L, 2))); return 1; }
static int zh_int64_mul(lua_State *L) { zh_pushint64(L, (int64_t)((uint64_t)zh_checkint64(L, 1) * (uint64_t)zh_checkint64(L, 2))); return 1; }
static int zh_int64_unm(lua_State *L) { zh_pushint64(L, (int64_t)(0 - (uint64_t)zh_checkint64(L, 1))); return 1; }

static int zh_int64_div(lua_State *L)
{
    int64_t a = zh_checkint64(L, 1), b = zh_checkint64(L, 2);
    if (b == 0)
        return luaL_error(L, "int64 division by zero");
    if (b == -1)
        zh_pushint64(L, (int64_t)(0 - (uint64_t)a));
    else
        zh_pushint64(L, a / b);
    return 1;
}

static int zh_int64_mod(lua_State *L)
{
    int64_t a = zh_checkint64(L, 1), b = zh_checkint64(L, 2);
    if (b == 0)
        return luaL_error(L, "int64 modulo by zero");
    int64_t r = b == -1 ? 0 : a % b;
    if (r != 0 && ((r < 0) != (b < 0)))
        r += b; /* Lua's modulo takes the sign of the divisor */
    zh_pushint64(L, r);
    return 1;
}

static int zh_int64_eq(lua_State *L) { lua_pushboolean(L, zh_checkint64(L, 1) == zh_checkint64(L, 2)); return 1; }
static int zh_int64_lt(lua_State *L) { lua_pushboolean(L, zh_checkint64(L, 1) < zh_checkint64(L, 2)); return 1; }
static int zh_int64_le(lua_State *L) { lua_pushboolean(L, zh_checkint64(L, 1) <= zh_checkint64(L, 2)); return 1; }

/* Lua 5.1 compares userdata with numbers by identity only: these take either kind. */
static int zh_int64_equals(lua_State *L) { lua_pushboolean(L, zh_checkint64(L, 1) == zh_checkint64(L, 2)); return 1; }

static int zh_int64_compare(lua_State *L)
{
    int64_t a = zh_checkint64(L, 1), b = zh_checkint64(L, 2);
    lua_pushnumber(L, a < b ? -1 : a > b ? 1 : 0);
    return 1;
}

static int zh_int64_concat(lua_State *L)
{
    for (int i = 1; i <= 2; i++) {
        int64_t v;
        if (zh_toint64(L, i, &v)) {
            char buf[32];
            snprintf(buf, sizeof buf, "%" PRId64, v);
            lua_pushstring(L, buf);
            lua_replace(L, i);
        }
    }
    lua_concat(L, 2);
    return 1;
}

static void zh_setfunc(lua_State *L, const char *name, lua_CFunction f)
{
    lua_pushcclosure(L, f, 0);
    lua_setfield(L, -2, name);
}

/* ---- object handles -------------------------------------------------------------------- */

/* Userdata of a managed object: a tag that other userdata cannot carry, and the handle. */
#define ZH_HANDLE_MAGIC 0x5A6F486F73744F62ULL
typedef struct {
    uint64_t magic;
    int32_t handle;
    int32_t reserved;
} zh_handle;

/* The handle of a managed-object userdata, or -1. Never raises, never allocates. */
int zh_tohandle(lua_State *L, int idx)
{
    /* Only userdata have an address; lua_objlen then reads the size (0 for light userdata)
     * and cannot convert the value, as it would a number. Two calls: this is every self check. */
    zh_handle *h = (zh_handle *)lua_touserdata(L, idx);
    if (h == NULL || lua_objlen(L, idx) != sizeof(zh_handle))
        return -1;
    return h->magic == ZH_HANDLE_MAGIC ? h->handle : -1;
}

/* Pushes the live userdata for handle from the cache and returns 1, or pushes nothing and
 * returns 0 when it has been collected. */
int zh_pushcached(lua_State *L, int handle)
{
    lua_pushlightuserdata(L, &zh_cache_key);
    lua_rawget(L, ZH_REGISTRYINDEX);
    lua_rawgeti(L, -1, handle);
    if (lua_type(L, -1) == ZH_TUSERDATA) {
        lua_remove(L, -2);
        return 1;
    }
    lua_settop(L, -3);
    return 0;
}

/* Pushes a new userdata for handle with the metatable in registry slot mtref, and caches it. */
void zh_pushnewhandle(lua_State *L, int handle, int mtref)
{
    zh_handle *h = (zh_handle *)lua_newuserdata(L, sizeof(zh_handle));
    h->magic = ZH_HANDLE_MAGIC;
    h->handle = handle;
    h->reserved = 0;
    lua_rawgeti(L, ZH_REGISTRYINDEX, mtref);
    lua_setmetatable(L, -2);
    lua_pushlightuserdata(L, &zh_cache_key);
    lua_rawget(L, ZH_REGISTRYINDEX);
    lua_pushvalue(L, -2);
    lua_rawseti(L, -2, handle);
    lua_settop(L, -2);
}

/* ---- vectors and colours --------------------------------------------------------------- */

static const char *const zh_xyzw[] = { "x", "y", "z", "w" };
static const char *const zh_rgba[] = { "r", "g", "b", "a" };

/* Pushes a table of n numbers named x,y,z,w (names 0) or r,g,b,a (names 1) with the
 * metatable in registry slot mtref. A fresh table has no metamethods, so nothing can raise
 * except running out of memory. */
void zh_pushvec(lua_State *L, int mtref, int names, int n, const double *v)
{
    const char *const *k = names ? zh_rgba : zh_xyzw;
    lua_createtable(L, 0, n);
    for (int i = 0; i < n; i++) {
        lua_pushnumber(L, v[i]);
        lua_setfield(L, -2, k[i]);
    }
    lua_rawgeti(L, ZH_REGISTRYINDEX, mtref);
    lua_setmetatable(L, -2);
}

/* Reads up to n numeric fields of the table at idx (raw access). Returns how many of the first
 * fields were numbers: n when all were, -1 when the value is not a table. */
int zh_tovec(lua_State *L, int idx, int names, int n, double *out)
{
    const char *const *k = names ? zh_rgba : zh_xyzw;
    if (lua_type(L, idx) != ZH_TTABLE)
        return -1;
    if (idx < 0 && idx > ZH_REGISTRYINDEX)
        idx = lua_gettop(L) + idx + 1;
    for (int i = 0; i < n; i++) {
        lua_pushstring(L, k[i]);
        lua_rawget(L, idx);
        if (lua_type(L, -1) != ZH_TNUMBER) {
            lua_settop(L, -2);
            return i;
        }
        out[i] = lua_tonumber(L, -1);
        lua_settop(L, -2);
    }
    return n;
}

/* ---- state set-up ---------------------------------------------------------------------- */

/* Run under lua_cpcall when a state is created: the int64 type (global "int64") and the
 * weak cache of object userdata. */
static int zh_setup(lua_State *L)
{
    lua_atpanic(L, zh_panic);

    lua_getfield(L, ZH_GLOBALSINDEX, "string");
    zh_guardfield(L, -1, "gsub", "string.gsub", 1);
    lua_settop(L, -2);
    lua_getfield(L, ZH_GLOBALSINDEX, "coroutine");
    lua_getfield(L, -1, "resume");
    lua_pushcclosure(L, zh_guarded_resume, 1);
    lua_setfield(L, -2, "resume");
    lua_getfield(L, -1, "wrap");
    lua_pushcclosure(L, zh_guarded_wrap, 1);
    lua_setfield(L, -2, "wrap");
    lua_settop(L, -2);

    lua_pushlightuserdata(L, &zh_cache_key);
    lua_createtable(L, 0, 0);
    lua_createtable(L, 0, 1);
    lua_pushstring(L, "v");
    lua_setfield(L, -2, "__mode");
    lua_setmetatable(L, -2);
    lua_rawset(L, ZH_REGISTRYINDEX);

    lua_pushlightuserdata(L, &zh_int64_key);
    lua_createtable(L, 0, 12);
    zh_setfunc(L, "__add", zh_int64_add);
    zh_setfunc(L, "__sub", zh_int64_sub);
    zh_setfunc(L, "__mul", zh_int64_mul);
    zh_setfunc(L, "__div", zh_int64_div);
    zh_setfunc(L, "__mod", zh_int64_mod);
    zh_setfunc(L, "__unm", zh_int64_unm);
    zh_setfunc(L, "__eq", zh_int64_eq);
    zh_setfunc(L, "__lt", zh_int64_lt);
    zh_setfunc(L, "__le", zh_int64_le);
    zh_setfunc(L, "__tostring", zh_int64_tostring);
    zh_setfunc(L, "__concat", zh_int64_concat);
    lua_pushstring(L, "int64");
    lua_setfield(L, -2, "__name");
    lua_rawset(L, ZH_REGISTRYINDEX);

    lua_createtable(L, 0, 5);
    zh_setfunc(L, "new", zh_int64_new);
    zh_setfunc(L, "tonumber", zh_int64_tonumber);
    zh_setfunc(L, "tostring", zh_int64_tostring);
    zh_setfunc(L, "equals", zh_int64_equals);
    zh_setfunc(L, "compare", zh_int64_compare);
    lua_setfield(L, ZH_GLOBALSINDEX, "int64");
    return 0;
}

lua_CFunction zh_setup_address(void)
{
    return zh_setup;
}
