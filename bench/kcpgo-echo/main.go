// kcpgo-echo: kcp-go's own echo on both ends, for the KCP benchmark's comparison. It listens with
// kcp-go's session layer, prints "LISTENING <port>", then reads commands from standard input:
//
//	RUN <address> <inflight> <seconds> [<interval ms> <resend> <frame ms>]
//
// dials <address> (normally a lossy relay in front of the listener) with the same session settings,
// keeps <inflight> 1 KB messages outstanding for <seconds> and prints
//
//	RESULT <messages> <elapsed ms> <p50 µs> <p99 µs>
//
// Settings on both ends: no-delay 1, interval 10 ms, fast resend 2 (or the interval and resend a RUN
// gives), congestion window off, windows 128/128, no FEC, no encryption, write delay off, ack no-delay.
// With a frame of more than 0 ms the client takes its echoes in only once per frame, as a game loop
// does, and answers each then; the round trip runs to that frame.
//
// The network lab runs the two ends in two network namespaces, with its channel's settings:
//
//	kcpgo-echo -serve -listen ADDR:PORT -interval 20 -resend 5
//	kcpgo-echo -dial ADDR:PORT -count N -size BYTES -out FILE -interval 20 -resend 5
//
// The first only echoes until it is stopped; the second sends N requests one at a time and writes one
// line "SEQUENCE MICROSECONDS" per request to FILE (after a "#" head line), then exits.
package main

import (
	"bufio"
	"encoding/binary"
	"flag"
	"fmt"
	"io"
	"net"
	"os"
	"sort"
	"strconv"
	"strings"
	"time"

	kcp "github.com/xtaci/kcp-go"
)

const messageBytes = 1024 // payload per message (bytes)

var (
	interval  = flag.Int("interval", 10, "KCP interval (ms)")
	resend    = flag.Int("resend", 2, "KCP fast resend")
	listen    = flag.String("listen", "127.0.0.1:0", "address to listen on")
	serveOnly = flag.Bool("serve", false, "only echo, until stopped")
	dial      = flag.String("dial", "", "lab client: address of a -serve echo")
	count     = flag.Int("count", 1000, "lab client: requests, one at a time")
	size      = flag.Int("size", 64, "lab client: bytes a request")
	out       = flag.String("out", "", "lab client: file for the timings")
	limit     = flag.Duration("limit", 10*time.Minute, "lab client: longest run")
)

func configure(s *kcp.UDPSession) {
	s.SetNoDelay(1, *interval, *resend, 1)
	s.SetWindowSize(128, 128)
	s.SetWriteDelay(false)
	s.SetACKNoDelay(true)
	s.SetReadBuffer(4 << 20)
	s.SetWriteBuffer(4 << 20)
}

func serve(l *kcp.Listener) {
	for {
		s, err := l.AcceptKCP()
		if err != nil {
			return
		}
		configure(s)
		go func(s *kcp.UDPSession) {
			buf := make([]byte, 65536)
			for {
				n, err := s.Read(buf)
				if err != nil {
					s.Close()
					return
				}
				if _, err := s.Write(buf[:n]); err != nil {
					s.Close()
					return
				}
			}
		}(s)
	}
}

// runPaced: a reader hands each echo's send time to the loop, which takes them in once per frame.
func runPaced(s *kcp.UDPSession, inflight int, seconds float64, frame time.Duration) (int, time.Duration, []time.Duration, error) {
	msg := make([]byte, messageBytes)
	base := time.Now()
	send := func() error {
		binary.LittleEndian.PutUint64(msg, uint64(time.Since(base)))
		_, err := s.Write(msg)
		return err
	}
	echoes := make(chan time.Duration, 1<<16)
	failed := make(chan error, 1)
	go func() {
		reply := make([]byte, 65536)
		for {
			n, err := io.ReadFull(s, reply[:messageBytes])
			if err != nil || n != messageBytes {
				failed <- fmt.Errorf("read: %v", err)
				return
			}
			echoes <- time.Duration(binary.LittleEndian.Uint64(reply))
		}
	}()
	for i := 0; i < inflight; i++ {
		if err := send(); err != nil {
			return 0, 0, nil, err
		}
	}
	var rtts []time.Duration
	received := 0
	deadline := base.Add(time.Duration(seconds * float64(time.Second)))
	ticker := time.NewTicker(frame)
	defer ticker.Stop()
	for time.Now().Before(deadline) {
		select {
		case err := <-failed:
			return 0, 0, nil, err
		case <-ticker.C:
		}
		for more := true; more; {
			select {
			case at := <-echoes:
				rtts = append(rtts, time.Since(base)-at)
				received++
				if err := send(); err != nil {
					return 0, 0, nil, err
				}
			default:
				more = false
			}
		}
	}
	return received, time.Since(base), rtts, nil
}

func run(address string, inflight int, seconds float64, frame time.Duration) (int, time.Duration, []time.Duration, error) {
	s, err := kcp.DialWithOptions(address, nil, 0, 0)
	if err != nil {
		return 0, 0, nil, err
	}
	defer s.Close()
	configure(s)
	if frame > 0 {
		return runPaced(s, inflight, seconds, frame)
	}
	msg := make([]byte, messageBytes)
	reply := make([]byte, 65536)
	base := time.Now()
	send := func() error {
		binary.LittleEndian.PutUint64(msg, uint64(time.Since(base)))
		_, err := s.Write(msg)
		return err
	}
	var rtts []time.Duration
	deadline := base.Add(time.Duration(seconds * float64(time.Second)))
	for i := 0; i < inflight; i++ {
		if err := send(); err != nil {
			return 0, 0, nil, err
		}
	}
	received := 0
	for time.Now().Before(deadline) {
		s.SetReadDeadline(time.Now().Add(30 * time.Second))
		n, err := io.ReadFull(s, reply[:messageBytes])
		if err != nil || n != messageBytes {
			return 0, 0, nil, fmt.Errorf("read: %v", err)
		}
		now := time.Since(base)
		rtts = append(rtts, now-time.Duration(binary.LittleEndian.Uint64(reply)))
		received++
		if err := send(); err != nil {
			return 0, 0, nil, err
		}
	}
	return received, time.Since(base), rtts, nil
}

// labClient sends count requests of size bytes one at a time and writes each round trip.
func labClient() error {
	if *size < 8 {
		return fmt.Errorf("-size must be 8 or more")
	}
	s, err := kcp.DialWithOptions(*dial, nil, 0, 0)
	if err != nil {
		return err
	}
	defer s.Close()
	configure(s)
	msg := make([]byte, *size)
	reply := make([]byte, *size)
	deadline := time.Now().Add(*limit)
	lines := []string{fmt.Sprintf("# echo kcp-go %s requests %d bytes %d", *dial, *count, *size)}
	for i := 0; i < *count; i++ {
		binary.LittleEndian.PutUint64(msg, uint64(i))
		start := time.Now()
		if _, err := s.Write(msg); err != nil {
			return err
		}
		s.SetReadDeadline(deadline)
		if _, err := io.ReadFull(s, reply); err != nil {
			return fmt.Errorf("request %d: %v", i, err)
		}
		if binary.LittleEndian.Uint64(reply) != uint64(i) {
			return fmt.Errorf("request %d: another reply came", i)
		}
		lines = append(lines, fmt.Sprintf("%d %d", i, time.Since(start).Microseconds()))
	}
	return os.WriteFile(*out, []byte(strings.Join(lines, "\n")+"\n"), 0o644)
}

func main() {
	flag.Parse()
	if *dial != "" {
		if err := labClient(); err != nil {
			fmt.Fprintln(os.Stderr, err)
			os.Exit(1)
		}
		return
	}
	l, err := kcp.ListenWithOptions(*listen, nil, 0, 0)
	if err != nil {
		fmt.Fprintln(os.Stderr, err)
		os.Exit(2)
	}
	l.SetReadBuffer(4 << 20)
	l.SetWriteBuffer(4 << 20)
	fmt.Printf("LISTENING %d\n", l.Addr().(*net.UDPAddr).Port)
	if *serveOnly {
		serve(l)
		return
	}
	go serve(l)

	// A RUN may give its own interval and resend (both ends, from that run on); the others use the flags'.
	flagInterval, flagResend := *interval, *resend
	in := bufio.NewScanner(os.Stdin)
	for in.Scan() {
		f := strings.Fields(in.Text())
		if (len(f) != 4 && len(f) != 7) || f[0] != "RUN" {
			fmt.Println("ERROR expected: RUN <address> <inflight> <seconds> [<interval ms> <resend> <frame ms>]")
			continue
		}
		inflight, _ := strconv.Atoi(f[2])
		seconds, _ := strconv.ParseFloat(f[3], 64)
		*interval, *resend = flagInterval, flagResend
		var frame time.Duration
		if len(f) == 7 {
			*interval, _ = strconv.Atoi(f[4])
			*resend, _ = strconv.Atoi(f[5])
			ms, _ := strconv.ParseFloat(f[6], 64)
			frame = time.Duration(ms * float64(time.Millisecond))
		}
		n, elapsed, rtts, err := run(f[1], inflight, seconds, frame)
		if err != nil {
			fmt.Println("ERROR", err)
			continue
		}
		sort.Slice(rtts, func(i, j int) bool { return rtts[i] < rtts[j] })
		pct := func(p float64) int64 {
			if len(rtts) == 0 {
				return -1
			}
			i := int(p * float64(len(rtts)))
			if i >= len(rtts) {
				i = len(rtts) - 1
			}
			return rtts[i].Microseconds()
		}
		fmt.Printf("RESULT %d %d %d %d\n", n, elapsed.Milliseconds(), pct(0.50), pct(0.99))
	}
}
